using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Records;

/// <summary>
/// The player's records, per mode, kept in the stored settings under keys of their own
/// ("Record-Best-Easy", ...). What play adds waits in memory until the game is stored (after a
/// move, at a restart, a mode change, a game over) and goes to the settings with it, so the records
/// on the disk always belong to the game state stored beside them.
/// </summary>
public static partial class PlayRecords
{
    public static readonly RecordKind[] Kinds = Enum.GetValues<RecordKind>();

    /// <summary>The stored key of a record: "Record-" + kind + "-" + the mode's name.</summary>
    public static string KeyOf(RecordKind kind, GameMode mode) => RecordKeys[(int)mode][(int)kind];

    /// <summary>The mode's best as it stood when its game on the board began: what "New best!" has to beat.</summary>
    public static string BestToBeatKey(GameMode mode) => BestToBeatKeys[(int)mode];

    // Written out once: every stored game writes them, and a move stores the game.
    private static readonly string[][] RecordKeys = Array.ConvertAll(GameModes.Values, m => Array.ConvertAll(Kinds, k => "Record-" + k + "-" + PrefKeys.NameOf(m)));
    private static readonly string[] BestToBeatKeys = Array.ConvertAll(GameModes.Values, m => "Record-BestToBeat-" + PrefKeys.NameOf(m));

    /// <summary>Every record key with the values it may hold (the store clamps into them on reading).</summary>
    public static IEnumerable<(string Key, IntRange Range)> StoredKeys()
    {
        foreach (var mode in GameModes.Values)
        {
            foreach (var kind in Kinds) yield return (KeyOf(kind, mode), RangeOf(kind));
            yield return (BestToBeatKey(mode), IntRange.NotNegative);
        }
    }

    private static IntRange RangeOf(RecordKind kind) => kind switch
    {
        RecordKind.HighestTile => new IntRange(0, TileRules.MaxTile),
        RecordKind.LongestChain => new IntRange(0, BoardRules.Count),
        _ => IntRange.NotNegative,
    };

    /// <summary>A mode's record as it stands in the engine's records, with what play added since the last store.</summary>
    public static int Get(Engine engine, RecordKind kind, GameMode mode) => Get(RecordsState.Of(engine), kind, mode);

    internal static int Get(RecordsState records, RecordKind kind, GameMode mode) => Figures(records, mode)[(int)kind];

    /// <summary>
    /// Settings written before the records had one best for all modes: on the first start with
    /// records it becomes the best of the mode that the stored target belongs to.
    /// </summary>
    public static void TakeOverBest(SettingsStore prefs)
    {
        foreach (var mode in GameModes.Values)
            if (prefs.HasInt(KeyOf(RecordKind.Best, mode))) return;
        var best = prefs.GetInt(PrefKeys.BestScore, 0);
        if (best <= 0) return;
        var owner = GD.ModeFor(prefs.GetInt(PrefKeys.Target, 20));
        prefs.SetInt(KeyOf(RecordKind.Best, owner), best);
        // A game under way there began below that best, or at it.
        prefs.SetInt(BestToBeatKey(owner), best);
    }

    // ---- what play adds ------------------------------------------------------------------

    internal static void Began(RecordsState records, GameMode mode)
    {
        var f = Change(records, mode);
        f[(int)RecordKind.Begun] = TileRules.AddCapped(f[(int)RecordKind.Begun], 1, int.MaxValue);
        records.ToBeat[(int)mode] = f[(int)RecordKind.Best];
    }

    /// <summary>
    /// A game of the mode is dealt: what it has to beat is fixed now, before its own bank can raise
    /// the mode's best (a game continued from settings that do not say it: the best as it stands).
    /// </summary>
    internal static void Dealing(RecordsState records, GameMode mode) => ToBeat(records, mode);

    internal static void Deposited(RecordsState records, GameMode mode, int gain)
    {
        var f = Change(records, mode);
        f[(int)RecordKind.BiggestDeposit] = Math.Max(f[(int)RecordKind.BiggestDeposit], gain);
        f[(int)RecordKind.TotalBanked] = TileRules.AddCapped(f[(int)RecordKind.TotalBanked], Math.Max(0, gain), int.MaxValue);
    }

    internal static void Merged(RecordsState records, GameMode mode, int value, int tiles)
    {
        var f = Change(records, mode);
        if (value > 0) f[(int)RecordKind.HighestTile] = Math.Max(f[(int)RecordKind.HighestTile], Math.Min(value, TileRules.MaxTile));
        if (tiles > 0) f[(int)RecordKind.LongestChain] = Math.Max(f[(int)RecordKind.LongestChain], Math.Min(tiles, BoardRules.Count));
    }

    /// <summary>The game is stored with <paramref name="bank"/>: the mode's best takes it, and everything waiting goes to the settings.</summary>
    internal static void Stored(RecordsState records, GameMode mode, int bank)
    {
        var f = Change(records, mode);
        f[(int)RecordKind.Best] = Math.Max(f[(int)RecordKind.Best], bank);
        Flush(records);
    }

    /// <summary>
    /// The game ended with <paramref name="bank"/>; true when it beat the mode's best from before
    /// it (a first game that banked anything beats the none there was).
    /// </summary>
    internal static bool Ended(RecordsState records, GameMode mode, int bank)
    {
        var f = Change(records, mode);
        f[(int)RecordKind.Ended] = TileRules.AddCapped(f[(int)RecordKind.Ended], 1, int.MaxValue);
        f[(int)RecordKind.Best] = Math.Max(f[(int)RecordKind.Best], bank);
        var toBeat = ToBeat(records, mode);
        Flush(records);
        return bank > toBeat;
    }

    private static int ToBeat(RecordsState records, GameMode mode) =>
        records.ToBeat[(int)mode] ??= records.Prefs.GetInt(BestToBeatKey(mode), Get(records, RecordKind.Best, mode));

    private static int[] Figures(RecordsState records, GameMode mode)
    {
        var m = (int)mode;
        if (records.Figures[m] is { } f) return f;
        f = new int[Kinds.Length];
        foreach (var kind in Kinds) f[(int)kind] = records.Prefs.GetInt(KeyOf(kind, mode), 0);
        return records.Figures[m] = f;
    }

    private static int[] Change(RecordsState records, GameMode mode)
    {
        records.Changed[(int)mode] = true;
        return Figures(records, mode);
    }

    private static void Flush(RecordsState records)
    {
        foreach (var mode in GameModes.Values)
        {
            var m = (int)mode;
            if (!records.Changed[m]) continue;
            records.Changed[m] = false;
            var f = Figures(records, mode);
            foreach (var kind in Kinds) records.Prefs.SetInt(KeyOf(kind, mode), f[(int)kind]);
            if (records.ToBeat[m] is { } toBeat) records.Prefs.SetInt(BestToBeatKey(mode), toBeat);
        }
    }
}
