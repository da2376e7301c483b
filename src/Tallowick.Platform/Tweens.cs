using System.Numerics;

namespace Tallowick.Platform;

public enum LoopKind { Once, Loop, PingPong }

/// <summary>What a tween drives; used to stop just the moves or just the scales of an object.</summary>
[Flags]
public enum TweenChannel { None = 0, Position = 1, Scale = 2, Value = 4, Fill = 8, All = 15 }

/// <summary>
/// The handle of a tween. The tween behind it is recycled once it has ended, but a handle only
/// ever speaks for its own tween: once that has ended, it reads as not alive and cancelling it
/// does nothing.
/// </summary>
public readonly struct Tween
{
    private readonly TweenState? _state;
    private readonly int _generation;

    internal Tween(TweenState state) { _state = state; _generation = state.Generation; }

    internal TweenState? State => _state is not null && _state.Generation == _generation ? _state : null;

    public bool IsAlive => State?.IsAlive ?? false;
}

internal sealed class TweenState
{
    internal int Generation;

    internal enum Kind { WorldMove, LocalMove, WorldX, WorldY, WorldZ, Scale, Value, Fill }

    internal Kind What;
    internal GameObject Target = null!;
    internal FillImage? Fill;
    internal Vector3 From, To;
    internal float FromF, ToF;
    internal double StartTime;
    internal float Delay, Duration;
    internal Ease Curve;
    internal LoopKind Loop;
    internal Action<float>? OnUpdate;
    internal Action? OnComplete;
    internal bool Begun;
    /// <summary>Made while motion was reduced: a move or scale placed at once (see <see cref="Engine.ReducedMotion"/>).</summary>
    internal bool Placed;

    public bool IsAlive { get; internal set; }

    internal TweenChannel Channel => What switch
    {
        Kind.Scale => TweenChannel.Scale,
        Kind.Value => TweenChannel.Value,
        Kind.Fill => TweenChannel.Fill,
        _ => TweenChannel.Position,
    };
}

/// <summary>
/// Moves, scales, values and fills over time. A tween starts from the value its target has when
/// its delay ends, lands exactly on its end value, and with duration 0 (and no delay) applies in
/// the call itself.
/// </summary>
public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly List<TweenState> _active = new(128);
    private readonly Stack<TweenState> _pool = new(PoolAtStart);

    // Made with the engine: a deal moves and scales every tile at once, and the first one should
    // not be what fills the pool.
    private const int PoolAtStart = 128;

    internal TweenRunner(Engine engine)
    {
        _engine = engine;
        for (var i = 0; i < PoolAtStart; i++) _pool.Push(new TweenState());
    }

    public int ActiveCount { get { var n = 0; foreach (var t in _active) if (t.IsAlive) n++; return n; } }

    public Tween MoveTo(GameObject go, Vector3 world, float duration, Ease ease = Ease.Linear, float delay = 0f, LoopKind loop = LoopKind.Once, Action? onComplete = null)
        => Add(TweenState.Kind.WorldMove, go, null, world, 0, duration, ease, delay, loop, null, onComplete);

    public Tween MoveLocalTo(GameObject go, Vector3 local, float duration, Ease ease = Ease.Linear, float delay = 0f, LoopKind loop = LoopKind.Once, Action? onComplete = null)
        => Add(TweenState.Kind.LocalMove, go, null, local, 0, duration, ease, delay, loop, null, onComplete);

    public Tween MoveXTo(GameObject go, float x, float duration, Ease ease = Ease.Linear, float delay = 0f, LoopKind loop = LoopKind.Once, Action? onComplete = null)
        => Add(TweenState.Kind.WorldX, go, null, default, x, duration, ease, delay, loop, null, onComplete);

    public Tween MoveYTo(GameObject go, float y, float duration, Ease ease = Ease.Linear, float delay = 0f, LoopKind loop = LoopKind.Once, Action? onComplete = null)
        => Add(TweenState.Kind.WorldY, go, null, default, y, duration, ease, delay, loop, null, onComplete);

    public Tween MoveZTo(GameObject go, float z, float duration, Ease ease = Ease.Linear, float delay = 0f, LoopKind loop = LoopKind.Once, Action? onComplete = null)
        => Add(TweenState.Kind.WorldZ, go, null, default, z, duration, ease, delay, loop, null, onComplete);

    public Tween ScaleTo(GameObject go, Vector3 scale, float duration, Ease ease = Ease.Linear, float delay = 0f, LoopKind loop = LoopKind.Once, Action? onComplete = null)
        => Add(TweenState.Kind.Scale, go, null, scale, 0, duration, ease, delay, loop, null, onComplete);

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, reported on every update, owned by <paramref name="owner"/>.</summary>
    public Tween Value(GameObject owner, float from, float to, float duration, Action<float> onUpdate, Ease ease = Ease.Linear, float delay = 0f, LoopKind loop = LoopKind.Once, Action? onComplete = null)
    {
        var t = Rent(TweenState.Kind.Value, owner, null, default, to, duration, ease, delay, loop, onUpdate, onComplete);
        t.FromF = from;
        return Launch(t);
    }

    public Tween FillTo(FillImage image, float amount, float duration, Ease ease = Ease.Linear, float delay = 0f, LoopKind loop = LoopKind.Once, Action? onComplete = null)
        => Add(TweenState.Kind.Fill, image.GameObject, image, default, amount, duration, ease, delay, loop, null, onComplete);

    /// <summary>Stops the tweens of an object (all of them, or only some channels); no completion runs.</summary>
    public void StopAll(GameObject go, TweenChannel channels = TweenChannel.All)
    {
        foreach (var t in _active)
            if (t.IsAlive && ReferenceEquals(t.Target, go) && (t.Channel & channels) != 0) t.IsAlive = false;
    }

    public bool IsTweening(GameObject go, TweenChannel channels = TweenChannel.All)
    {
        foreach (var t in _active)
            if (t.IsAlive && ReferenceEquals(t.Target, go) && (t.Channel & channels) != 0) return true;
        return false;
    }

    public void Cancel(Tween tween) { if (tween.State is { } s) s.IsAlive = false; }

    private Tween Add(TweenState.Kind kind, GameObject go, FillImage? fill, Vector3 to, float toF, float duration, Ease ease, float delay, LoopKind loop, Action<float>? onUpdate, Action? onComplete)
        => Launch(Rent(kind, go, fill, to, toF, duration, ease, delay, loop, onUpdate, onComplete));

    private TweenState Rent(TweenState.Kind kind, GameObject go, FillImage? fill, Vector3 to, float toF, float duration, Ease ease, float delay, LoopKind loop, Action<float>? onUpdate, Action? onComplete)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        t.Generation++;
        t.What = kind; t.Target = go; t.Fill = fill; t.To = to; t.ToF = toF;
        t.Duration = Math.Max(0f, duration); t.Delay = Math.Max(0f, delay);
        t.Curve = ease; t.Loop = loop; t.OnUpdate = onUpdate; t.OnComplete = onComplete;
        t.StartTime = _engine.SceneTime; t.Begun = false; t.IsAlive = true;
        t.Placed = _engine.ReducedMotion && kind is not (TweenState.Kind.Value or TweenState.Kind.Fill);
        return t;
    }

    private Tween Launch(TweenState t)
    {
        var handle = new Tween(t);
        _active.Add(t);
        if (t.Delay <= 0f && t.Duration <= 0f) Advance(t, _engine.SceneTime);
        return handle;
    }

    /// <param name="probe">Told how long each tween's step (with its callbacks) took, when given.</param>
    internal void Tick(IFrameProbe? probe = null)
    {
        var now = _engine.SceneTime;
        var n = _active.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _active[i];
            if (!t.IsAlive) continue;
            if (t.Target.IsDestroyed) { t.IsAlive = false; continue; }
            if (probe is null) { Advance(t, now); continue; }
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            var target = t.Target;
            Advance(t, now);
            probe.Lap("tween", null, target.Name, start);
        }
        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.IsAlive)
            {
                // Let go of the target and callbacks; a handle someone keeps holds nothing alive.
                t.Target = null!; t.Fill = null; t.OnUpdate = null; t.OnComplete = null;
                _pool.Push(t);
                continue;
            }
            _active[w++] = t;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    private void Advance(TweenState t, double now)
    {
        var elapsed = (float)(now - t.StartTime) - t.Delay;
        if (elapsed < -Scheduler.Epsilon) return;
        if (!t.Begun) { Capture(t); t.Begun = true; }

        float p;
        var done = false;
        if (t.Duration <= 0f) { p = 1f; done = t.Loop == LoopKind.Once; }
        else
        {
            var cycles = elapsed / t.Duration;
            if (t.Loop == LoopKind.Once)
            {
                if (cycles >= 1f - 1e-4f) { p = 1f; done = true; }
                else p = Math.Max(0f, cycles);
            }
            else if (t.Loop == LoopKind.Loop)
            {
                p = cycles - MathF.Floor(cycles);
            }
            else
            {
                var whole = MathF.Floor(cycles);
                var frac = cycles - whole;
                p = ((int)whole & 1) == 0 ? frac : 1f - frac;
            }
        }
        // Placed: at its end from the start (a loop stays where it began), done at the same moment.
        if (t.Placed) p = t.Loop == LoopKind.Once ? 1f : 0f;
        Apply(t, Easing.Evaluate(t.Curve, p));
        if (done)
        {
            t.IsAlive = false;
            t.OnComplete?.Invoke();
        }
    }

    private static void Capture(TweenState t)
    {
        var go = t.Target;
        switch (t.What)
        {
            case TweenState.Kind.WorldMove: t.From = go.Position; break;
            case TweenState.Kind.LocalMove: t.From = go.LocalPosition; break;
            case TweenState.Kind.WorldX: t.FromF = go.Position.X; break;
            case TweenState.Kind.WorldY: t.FromF = go.Position.Y; break;
            case TweenState.Kind.WorldZ: t.FromF = go.Position.Z; break;
            case TweenState.Kind.Scale: t.From = go.LocalScale; break;
            case TweenState.Kind.Fill: t.FromF = t.Fill!.FillAmount; break;
            case TweenState.Kind.Value: break; // from was given
        }
    }

    private static void Apply(TweenState t, float e)
    {
        var go = t.Target;
        switch (t.What)
        {
            case TweenState.Kind.WorldMove: go.Position = Vector3.Lerp(t.From, t.To, e); break;
            case TweenState.Kind.LocalMove: go.LocalPosition = Vector3.Lerp(t.From, t.To, e); break;
            case TweenState.Kind.WorldX: { var p = go.Position; p.X = Lerp(t.FromF, t.ToF, e); go.Position = p; break; }
            case TweenState.Kind.WorldY: { var p = go.Position; p.Y = Lerp(t.FromF, t.ToF, e); go.Position = p; break; }
            case TweenState.Kind.WorldZ: { var p = go.Position; p.Z = Lerp(t.FromF, t.ToF, e); go.Position = p; break; }
            case TweenState.Kind.Scale: go.LocalScale = Vector3.Lerp(t.From, t.To, e); break;
            case TweenState.Kind.Fill: t.Fill!.FillAmount = Lerp(t.FromF, t.ToF, e); break;
            case TweenState.Kind.Value: t.OnUpdate?.Invoke(Lerp(t.FromF, t.ToF, e)); break;
        }
    }

    private static float Lerp(float a, float b, float e) => a * (1f - e) + b * e;
}
