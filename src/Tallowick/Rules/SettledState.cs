using System.Globalization;
using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

/// <summary>
/// A short digest of a settled game: mode, target, saved board, score, best, the progress
/// towards the next level-up and where the game's chance stands (its seed and draws). The board marks
/// each settled state as it stores it; attached to a settings store, the digest of the newest one
/// is logged as "settled xxxxxxxx" when the store hands it to its writer, so a crash test can tell
/// whether what is on the disk is a state the game settled. The same digest can be worked out
/// from stored settings, as a relaunch would read them.
/// </summary>
public static partial class SettledState
{
    /// <summary>The digest of the last state marked settled in a game, logged or not.</summary>
    public static string? LastIn(PlayState play) => play.SettledLast is { } d ? Text(d) : null;

    /// <summary>
    /// The digest of a game at <paramref name="target"/> in <paramref name="mode"/> with the saved
    /// board <paramref name="board"/> ("" for none, which deals a fresh game at score 0) and
    /// <paramref name="progress"/> tiles joined towards the next level-up, its chance begun at
    /// <paramref name="seed"/> and <paramref name="draws"/> outputs on (0 and 0 with no board).
    /// </summary>
    public static string Digest(GameMode mode, int target, string board, int score, int best, int progress, int seed, int draws) =>
        Text(DigestOf(mode, target, board, score, best, progress, seed, draws));

    /// <summary>
    /// The digest as a number: FNV-1a over "mode|target|board|score|best|progress|seed|draws", worked
    /// out piece by piece, so that the board can mark every move without making a text.
    /// </summary>
    public static uint DigestOf(GameMode mode, int target, ReadOnlySpan<char> board, int score, int best, int progress, int seed, int draws)
    {
        var h = 2166136261u;
        h = Hash(h, (int)mode);
        h = Hash(Hash(h, '|'), target);
        h = Hash(Hash(h, '|'), board);
        h = Hash(Hash(h, '|'), score);
        h = Hash(Hash(h, '|'), best);
        h = Hash(Hash(h, '|'), progress);
        h = Hash(Hash(h, '|'), seed);
        return Hash(Hash(h, '|'), draws);
    }

    private static uint Hash(uint h, ReadOnlySpan<char> text)
    {
        foreach (var ch in text)
        {
            h ^= ch;
            h *= 16777619u;
        }
        return h;
    }

    private static uint Hash(uint h, char ch) => Hash(h, new ReadOnlySpan<char>(in ch));

    private static uint Hash(uint h, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        return Hash(h, digits[..n]);
    }

    private static string Text(uint digest) => digest.ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>The digest of the stored settings of a mode: its target, the board under it, the bank of that board as the score, the best, its progress, and with a board its chance's seed and draws.</summary>
    public static string OfStored(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> texts, GameMode mode)
    {
        // As the game reads it: the mode's own target once any mode has figures of its own, else
        // the old shared one when it lies in this mode's range.
        var own = false;
        foreach (var m in GameModes.Values)
            own |= ints.ContainsKey(PrefKeys.TargetOf(m)) || ints.ContainsKey(PrefKeys.LevelTOf(m));
        var target = own ? (ints.TryGetValue(PrefKeys.TargetOf(mode), out var t) ? t : GD.TargetFor(mode))
            : ints.TryGetValue(PrefKeys.Target, out var shared) && GD.ModeFor(shared) == mode ? shared
            : GD.TargetFor(mode);
        var levels = own ? ints.GetValueOrDefault(PrefKeys.LevelTOf(mode))
            : ints.TryGetValue(PrefKeys.Target, out var sharedTarget) && GD.ModeFor(sharedTarget) == mode ? ints.GetValueOrDefault(PrefKeys.LevelT)
            : 0;
        var progress = BoardRules.KeptProgress(ints.GetValueOrDefault(PrefKeys.TargetProgressOf(mode)), levels);
        var board = texts.TryGetValue(PrefKeys.SavedBoard(mode, target), out var b) ? b : "";
        int score = 0, seed = 0, draws = 0;
        if (board.Length > 0)
        {
            var slots = new int[21];
            // A question about what is stored: a board out of range is read as the game would, unlogged.
            PlayGround.ParseBoard(board, slots, null);
            score = slots[10];
            seed = ints.GetValueOrDefault(PrefKeys.GameSeedOf(mode));
            draws = ints.GetValueOrDefault(PrefKeys.GameDrawsOf(mode));
        }
        return Digest(mode, target, board, score, ints.TryGetValue(PrefKeys.BestScore, out var best) ? best : 0, progress, seed, draws);
    }

    /// <summary>The board has stored a settled state; its digest goes out with the next snapshot.</summary>
    public static void Mark(PlayState play, uint digest)
    {
        play.SettledPending = digest;
        play.SettledLast = digest;
        play.Prefs.MarkSettled();
    }

    /// <summary>
    /// Logs the newest settled state of the game of <paramref name="state"/> each time
    /// <paramref name="store"/> (that game's store) hands a snapshot to its writer.
    /// </summary>
    public static void Attach(PlayState state, SettingsStore store, Logger log) =>
        store.SnapshotHanded += new SettledLog(state, log).SnapshotHanded;

    /// <summary>Logs a game's newest settled state once, as its store hands the snapshot that holds it.</summary>
    private sealed class SettledLog(PlayState state, Logger log)
    {
        private uint? _logged;

        public void SnapshotHanded(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> texts)
        {
            if (state.SettledPending is not { } pending) return;
            if (pending != _logged) log.Info("settled " + Text(pending));
            _logged = pending;
            state.SettledPending = null;
        }
    }
}
