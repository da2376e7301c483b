using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tallowick.Platform;

namespace Tallowick.Benchmarks;

/// <summary>
/// One idle frame of a scene of about three hundred tiles: every tile has a face, a label, a pick
/// box and a frame hook; a third of them move back and forth for ever, a third pulse; a bar fills
/// and empties, a value swings, a repeating call ticks, a routine waits and a pick runs each frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortConfig))]
public class FrameBenchmarks
{
    private const int FramesPerOp = 1000;
    private HeadlessHost _host = null!;

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig() => AddJob(Job.ShortRun.WithId("ShortRun"));
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        _host.Engine.Register(0, "Idle", IdleScene.Build);
        _host.Engine.LoadSceneNow(0);
        _host.StepFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A thousand frames per operation; BenchmarkDotNet reports the time and bytes of one frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void IdleFrame()
    {
        for (var i = 0; i < FramesPerOp; i++) _host.Step();
    }
}
