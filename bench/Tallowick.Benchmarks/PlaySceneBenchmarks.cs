using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Tallowick.Benchmarks;

/// <summary>
/// Frames of the real play scene in the states a player spends time in: idle (the hint's hand
/// swinging), a chain held, a bank count-up and an achievement's announcement. Each iteration
/// brings the scene into the state afresh and times its steady frames; the figures are per frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StatesConfig))]
public class PlaySceneBenchmarks
{
    private sealed class StatesConfig : ManualConfig
    {
        // One invocation per iteration: a state lasts only so many frames (a count-up half a second).
        public StatesConfig() => AddJob(Job.Default.WithId("States").WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(5).WithIterationCount(40));
    }

    [Params(PlayMoment.Idle, PlayMoment.ChainHeld, PlayMoment.Tally, PlayMoment.Announcement)]
    public PlayMoment State;

    private PlayStates _play = null!;

    [GlobalSetup]
    public void Setup()
    {
        _play = new PlayStates();
        // Once through: pools, caches and first-time code paths fill up.
        _play.Enter(State);
        _play.Host.StepFrames(PlayStates.SteadyFrames);
    }

    [IterationSetup]
    public void EnterState() => _play.Enter(State);

    [Benchmark(OperationsPerInvoke = PlayStates.SteadyFrames)]
    public void Frame() => _play.Host.StepFrames(PlayStates.SteadyFrames);

    [GlobalCleanup]
    public void Cleanup() => _play.Dispose();
}
