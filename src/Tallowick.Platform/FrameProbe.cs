using System.Diagnostics;

namespace Tallowick.Platform;

/// <summary>
/// Told what ran in a frame and how long each piece took: every per-frame hook, routine step,
/// due call and tween, the scene load, the starts and the settings hand-over. The engine times
/// its work only while a probe is set (<see cref="Engine.Probe"/>), so a run without one pays a
/// null check per piece.
/// </summary>
public interface IFrameProbe
{
    /// <param name="kind">"update", "routine", "call", "tween", "load", "starts" or "settings".</param>
    /// <param name="owner">The component whose hook, routine or call ran; null for the engine's own work.</param>
    /// <param name="name">The routine's or call's name, the tween target's name, the scene loaded.</param>
    /// <param name="ticks">How long it took, in <see cref="Stopwatch"/> ticks.</param>
    void Ran(string kind, Component? owner, string name, long ticks);
}

internal static class ProbeTiming
{
    /// <summary>Reports the time since <paramref name="since"/> and returns the time now.</summary>
    public static long Lap(this IFrameProbe probe, string kind, Component? owner, string name, long since)
    {
        var now = Stopwatch.GetTimestamp();
        probe.Ran(kind, owner, name, now - since);
        return now;
    }
}
