namespace Tallowick.Tests.Support;

/// <summary>
/// Tests that change something the whole process shares (the settings writer's retry delay, an
/// environment variable). They run one at a time, after the tests that run side by side. The
/// window tests are not among them: each run of the executable has its own display, data folder
/// and sound sink.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
