using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Benchmarks;

// The idle scene that both the steady-frame test and the frame benchmark step: it is the shape of
// a busy board at rest, so the two measure the same thing.

/// <summary>A tile's idle behaviour: a little arithmetic and a placement write every frame.</summary>
public sealed class Idler : Component
{
    public float Phase;
    public int Frames;
    protected override void Update()
    {
        Frames++;
        Phase += Engine.DeltaTime;
        if (Phase > 1f) Phase -= 1f;
        var p = GameObject.LocalPosition;
        p.Z = Phase * 0.001f;
        GameObject.LocalPosition = p;
    }
}

/// <summary>The scene's clock: a repeating call, a routine that never ends, and a pick every frame.</summary>
public sealed class Ticker : Component
{
    public int Ticks, Waits, Hits;
    private Action? _tick;
    private float _value;
    private Action<float>? _onValue;
    protected override void Start()
    {
        _tick = () => Ticks++;
        _onValue = v => _value = v;
        InvokeRepeating("tick", 0f, 0.25f, _tick);
        StartRoutine("pulse", Pulse());
        Engine.Tweens.Value(GameObject, 0f, 1f, 0.8f, _onValue, Ease.InOutSine, loop: LoopKind.PingPong);
    }
    private IEnumerator<float> Pulse()
    {
        while (true) { Waits++; yield return 0.5f; }
    }
    protected override void Update()
    {
        if (Physics.Raycast(new Ray(new Vector3(0.1f, 0.1f, -10), Vector3.UnitZ), out _)) Hits++;
    }
}

public static class IdleScene
{
    /// <summary>Three hundred tiles with a face, a label, a pick box and a frame hook; a third of them move for ever, a third pulse.</summary>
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
        var fill = bar.AddComponent<FillImage>();
        bar.Engine.Tweens.FillTo(fill, 1f, 2f, Ease.Linear, loop: LoopKind.PingPong);
        bar.AddComponent<Ticker>();
    }
}
