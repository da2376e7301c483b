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

internal sealed class Idler : Component
{
    public float Phase;
    protected override void Update()
    {
        Phase += Engine.DeltaTime;
        if (Phase > 1f) Phase -= 1f;
        var p = GameObject.LocalPosition;
        p.Z = Phase * 0.001f;
        GameObject.LocalPosition = p;
    }
}

internal sealed class Ticker : Component
{
    public int Ticks, Hits;
    private float _value;
    protected override void Start()
    {
        InvokeRepeating("tick", 0f, 0.25f, () => Ticks++);
        StartRoutine("pulse", Pulse());
        Engine.Tweens.Value(GameObject, 0f, 1f, 0.8f, v => _value = v, Ease.InOutSine, loop: LoopKind.PingPong);
    }
    private static IEnumerator<float> Pulse()
    {
        while (true) yield return 0.5f;
    }
    protected override void Update()
    {
        if (Physics.Raycast(new Ray(new Vector3(0.1f, 0.1f, -10), Vector3.UnitZ), out _)) Hits++;
    }
}

internal static class IdleScene
{
    public static void Build(Scene scene)
    {
        var face = new Material("face", Color.FromHex(0xEEC22E));
        new GameObject("Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        var board = new GameObject("Board") { LocalScale = new Vector3(0.5f, 0.5f, 1) };
        for (var i = 0; i < 300; i++)
        {
            var tile = new GameObject("Tile " + i, board) { LocalPosition = new Vector3(i % 20 - 10, i / 20 - 7, 0) };
            tile.AddComponent(new Surface { Material = face, Shape = SurfaceShape.RoundedRectangle, Width = 0.9f, Height = 0.9f });
            tile.AddComponent(new TextLabel { Text = (2 << (i % 11)).ToString() });
            tile.AddComponent<PickShape>();
            tile.AddComponent<Idler>();
            var tweens = tile.Engine.Tweens;
            if (i % 3 == 0) tweens.MoveTo(tile, tile.Position + new Vector3(0, 0.3f, 0), 0.6f + i % 7 * 0.1f, Ease.InOutQuad, loop: LoopKind.PingPong);
            if (i % 3 == 1) tweens.ScaleTo(tile, new Vector3(1.1f, 1.1f, 1), 0.5f, Ease.OutBack, loop: LoopKind.PingPong);
        }
        var bar = new GameObject("Progress");
        bar.Engine.Tweens.FillTo(bar.AddComponent<FillImage>(), 1f, 2f, Ease.Linear, loop: LoopKind.PingPong);
        bar.AddComponent<Ticker>();
    }
}
