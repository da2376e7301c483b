namespace Tallowick.Platform;

/// <summary>
/// Timed routines and delayed or repeating calls, on game time. Everything is owned by a
/// component and addressed by name; stopping or destroying the component ends them.
/// </summary>
public sealed class Scheduler
{
    // A wait that ends within this much of a frame's time counts as ended in that frame, so that
    // waits that are whole multiples of the frame step land on the frame they name.
    internal const double Epsilon = 1e-5;

    private sealed class Routine
    {
        public Component Owner = null!;
        public string Name = "";
        public IEnumerator<float> Body = null!;
        public double ResumeAt;
        public bool Dead;
    }

    private sealed class Call
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Body = null!;
        public double Due;
        public float Rate; // < 0: once
        public bool Dead;
    }

    private readonly Engine _engine;
    private readonly List<Routine> _routines = new(64);
    private readonly List<Call> _calls = new(64);
    private readonly Stack<Routine> _routinePool = new(PoolAtStart);
    private readonly Stack<Call> _callPool = new(PoolAtStart);

    // Made with the engine, so that the routines and calls of a first move or deal find them ready.
    private const int PoolAtStart = 64;

    internal Scheduler(Engine engine)
    {
        _engine = engine;
        for (var i = 0; i < PoolAtStart; i++)
        {
            _routinePool.Push(new Routine());
            _callPool.Push(new Call());
        }
    }

    private double Now => _engine.SceneTime;

    public int RunningRoutineCount { get { var n = 0; foreach (var r in _routines) if (!r.Dead) n++; return n; } }
    public int PendingCallCount { get { var n = 0; foreach (var c in _calls) if (!c.Dead) n++; return n; } }

    internal void Start(Component owner, string name, IEnumerator<float> body)
    {
        if (!owner.IsActiveAndEnabled)
        {
            _engine.Log.Warning($"routine \"{name}\" not started: {owner.GetType().Name} on \"{owner.Name}\" is inactive");
            return;
        }
        var r = _routinePool.Count > 0 ? _routinePool.Pop() : new Routine();
        r.Owner = owner; r.Name = name; r.Body = body; r.Dead = false; r.ResumeAt = 0;
        _routines.Add(r);
        Step(r);
    }

    private void Step(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch
        {
            r.Dead = true;
            throw;
        }
        if (r.Dead) return;                    // stopped from inside its own step
        if (!more) { r.Dead = true; return; }
        var wait = r.Body.Current;
        r.ResumeAt = Now + (wait > 0f ? wait : 0.0);
        if (wait <= 0f) r.ResumeAt = Now + Epsilon * 2; // next frame, never this one
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var r in _routines)
            if (!r.Dead && ReferenceEquals(r.Owner, owner) && r.Name == name) r.Dead = true;
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var r in _routines)
            if (!r.Dead && ReferenceEquals(r.Owner, owner) && r.Name == name) return true;
        return false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Owner, owner)) r.Dead = true;
    }

    internal void Invoke(Component owner, string name, float delay, float rate, Action body)
    {
        if (!owner.IsActiveAndEnabled)
        {
            _engine.Log.Warning($"call \"{name}\" not scheduled: {owner.GetType().Name} on \"{owner.Name}\" is inactive");
            return;
        }
        var c = _callPool.Count > 0 ? _callPool.Pop() : new Call();
        c.Owner = owner; c.Name = name; c.Body = body; c.Rate = rate; c.Dead = false;
        _calls.Add(c);
        if (delay <= 0f)
        {
            c.Due = Now;
            Fire(c);
        }
        else c.Due = Now + delay;
    }

    private void Fire(Call c)
    {
        if (c.Rate < 0f) c.Dead = true;
        else c.Due += c.Rate;
        c.Body();
    }

    internal void CancelInvoke(Component owner, string name)
    {
        foreach (var c in _calls)
            if (!c.Dead && ReferenceEquals(c.Owner, owner) && c.Name == name) c.Dead = true;
    }

    internal void CancelAllInvokes(Component owner)
    {
        foreach (var c in _calls) if (ReferenceEquals(c.Owner, owner)) c.Dead = true;
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var c in _calls)
            if (!c.Dead && ReferenceEquals(c.Owner, owner) && c.Name == name) return true;
        return false;
    }

    /// <summary>One frame: resume routines whose waits have ended, then fire due calls.</summary>
    /// <param name="probe">Told how long each routine step and call took, when given.</param>
    internal void Tick(IFrameProbe? probe = null)
    {
        var now = Now + Epsilon;
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Dead || r.ResumeAt > now) continue;
            if (!r.Owner.IsActiveAndEnabled) { r.Dead = true; continue; }
            if (probe is null) { Step(r); continue; }
            var t = System.Diagnostics.Stopwatch.GetTimestamp();
            var (owner, name) = (r.Owner, r.Name); // a routine that ends is recycled
            Step(r);
            probe.Lap("routine", owner, name, t);
        }
        Compact(_routines, _routinePool);

        n = _calls.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _calls[i];
            // A repeating call that fell behind (a long frame) fires once per frame, keeping its phase.
            if (c.Dead || c.Due > now) continue;
            if (!c.Owner.IsActiveAndEnabled) { c.Dead = true; continue; }
            if (probe is null) { Fire(c); continue; }
            var t = System.Diagnostics.Stopwatch.GetTimestamp();
            var (owner, name) = (c.Owner, c.Name);
            Fire(c);
            probe.Lap("call", owner, name, t);
        }
        CompactCalls();
    }

    private static void Compact(List<Routine> list, Stack<Routine> pool)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Dead) { r.Body = null!; r.Owner = null!; pool.Push(r); continue; }
            list[w++] = r;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private void CompactCalls()
    {
        var w = 0;
        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Dead) { c.Body = null!; c.Owner = null!; _callPool.Push(c); continue; }
            _calls[w++] = c;
        }
        if (w < _calls.Count) _calls.RemoveRange(w, _calls.Count - w);
    }
}
