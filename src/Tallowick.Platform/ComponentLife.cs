using System.Reflection;

namespace Tallowick.Platform;

/// <summary>
/// The life of an engine's components, in its fixed order: a component wakes once, is enabled
/// whenever it and its object are active, starts at the beginning of the frame after it was first
/// enabled, runs its frame hook in every frame it stays enabled (in the order the components were
/// enabled), and is disabled (its routines and calls stopped) and at last destroyed. The lists
/// are kept from frame to frame, so objects made during play start and update without allocating.
/// </summary>
internal sealed class ComponentLife
{
    private readonly Scheduler _scheduler;
    private readonly PickShapes _picks;
    private readonly List<Component?> _updatables = new(256);
    private readonly List<Component> _pendingStarts = new(64);
    private readonly List<Component> _startBatch = new(64);
    private bool _updatablesDirty;

    public ComponentLife(Scheduler scheduler, PickShapes picks)
    {
        _scheduler = scheduler;
        _picks = picks;
    }

    public bool StartsPending => _pendingStarts.Count > 0;

    /// <summary>Every enabled, started component's frame hook.</summary>
    public void RunUpdates()
    {
        var n = _updatables.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (c is null || !c.EnabledCalled) continue;
            if (!c.Started) continue; // its start runs at the beginning of the next frame
            c.RunUpdate();
        }
        if (_updatablesDirty) { Compact(_updatables); _updatablesDirty = false; }
    }

    /// <summary>The same hooks, each timed for the probe from <paramref name="t"/>; the moment the last one ended.</summary>
    public long RunUpdates(IFrameProbe probe, long t)
    {
        var n = _updatables.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (c is null || !c.EnabledCalled) continue;
            if (!c.Started) continue;
            c.RunUpdate();
            t = probe.Lap("update", c, "", t);
        }
        if (_updatablesDirty) { Compact(_updatables); _updatablesDirty = false; }
        return t;
    }

    public void RunPendingStarts()
    {
        // Starts may create objects whose own starts belong to this frame too.
        for (var guard = 0; guard < 8 && _pendingStarts.Count > 0; guard++)
        {
            // Taken into a list kept for the purpose: objects made during play start without allocating.
            var batch = _startBatch;
            batch.Clear();
            batch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            for (var i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                c.PendingStart = false;
                if (c.Started || c.Destroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // starts when it is enabled again
                c.Started = true;
                c.RunStart();
            }
        }
        _startBatch.Clear();
    }

    public void RefreshTree(GameObject go)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++) Refresh(comps[i]);
        var ch = go.ChildList;
        for (var i = 0; i < ch.Count; i++) RefreshTree(ch[i]);
    }

    public void Refresh(Component c)
    {
        if (c.Destroyed) return;
        var wanted = c.IsActiveAndEnabled;
        if (wanted && !c.Awoken)
        {
            c.Awoken = true;
            c.RunAwake();
            wanted = c.IsActiveAndEnabled;
        }
        if (wanted && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c is PickShape ps) { _picks.Add(ps); }
            if (Overrides(c.GetType(), "Update") && !c.InUpdateList) { c.InUpdateList = true; _updatables.Add(c); }
            if (!c.Started && !c.PendingStart) { c.PendingStart = true; _pendingStarts.Add(c); }
            c.RunOnEnable();
        }
        else if (!wanted && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            _scheduler.StopAll(c);
            _scheduler.CancelAllInvokes(c);
            Unregister(c);
            c.RunOnDisable();
        }
    }

    private void Unregister(Component c)
    {
        if (c.InUpdateList)
        {
            c.InUpdateList = false;
            var i = _updatables.IndexOf(c);
            if (i >= 0) { _updatables[i] = null; _updatablesDirty = true; }
        }
        if (c is PickShape ps) _picks.Remove(ps);
    }

    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();

    private static bool Overrides(Type t, string method)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue((t, method), out var b)) return b;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            b = m is not null && m.DeclaringType != typeof(Component);
            OverrideCache[(t, method)] = b;
            return b;
        }
    }

    internal static void Compact<T>(List<T?> list) where T : class
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++) if (list[i] is not null) list[w++] = list[i];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Disables a component if it was enabled, stops its routines and calls, and destroys it.</summary>
    public void End(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Unregister(c);
            c.RunOnDisable();
        }
        _scheduler.StopAll(c);
        _scheduler.CancelAllInvokes(c);
        c.Destroyed = true;
        if (c.Awoken) c.RunOnDestroy();
    }
}
