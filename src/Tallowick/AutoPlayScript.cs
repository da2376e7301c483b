using System.Globalization;
using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick;

/// <summary>
/// A seeded player's game written down as an input script for the desktop's --script: the game is
/// played headless from launch on fixed 1/60 s steps, and every press, move and release of its
/// pointer becomes a line at the game time of the frame it went into, in pixels of the game
/// screen. Replayed with the same seed and settings on fixed steps, the desktop plays the very same
/// game: merges, chains, banks, level-ups, game overs and new games.
/// </summary>
public static class AutoPlayScript
{
    /// <param name="seconds">Game time to record, from launch.</param>
    /// <param name="settings">Written into the recording game's settings, which live in memory only.</param>
    public static List<string> Record(int boardSeed, int playerSeed, double seconds, GameMode mode = GameMode.Mode20,
        Action<SettingsStore>? settings = null)
    {
        var log = HeadlessHost.CapturingLog();
        var engine = TallowickGame.Launch(new LaunchOptions { DataDir = null, Seed = boardSeed, Log = log, Settings = settings });
        using var host = new HeadlessHost(engine);
        var player = new AutoPlayer(host, playerSeed, log, mode);
        var ic = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            string.Create(ic, $"# a seeded player's game: --seed {boardSeed}, player {playerSeed}, mode {PrefKeys.NameOf(mode)}, {seconds:0.##} s"),
        };
        var held = false;
        var at = default(System.Numerics.Vector2);
        while (host.Time < seconds)
        {
            var frameStart = host.Time;
            player.BeforeFrame();
            host.Step();
            var p = engine.Pointer;
            // A little before the frame's start, so that the event lands in this frame and no other.
            var t = (frameStart - 0.004).ToString("0.0000", ic);
            var where = string.Create(ic, $"screen {p.ScreenPosition.X:0.0} {p.ScreenPosition.Y:0.0}");
            if (p.Held && !held) lines.Add($"{t} down {where}");
            else if (p.Held && p.ScreenPosition != at) lines.Add($"{t} move {where}");
            else if (!p.Held && held) lines.Add($"{t} up");
            held = p.Held;
            at = p.ScreenPosition;
        }
        return lines;
    }
}
