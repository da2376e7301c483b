namespace Tallowick.Tests.Support;

/// <summary>
/// Tests that change something the whole process shares (the settings writer's retry delay, an
/// environment variable) or start the real executable (one display, one sound server). They run
/// one at a time, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
