using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Achievements;
using Tallowick.Rules;

namespace Tallowick;

/// <summary>
/// The range of every integer the game stores, in one table: the store clamps each stored value
/// into its key's range when the settings are read. A key is matched by its exact name or by a
/// pattern; the first row that matches decides. A key no row matches keeps any 32-bit value.
/// </summary>
public sealed class StoredRanges : ISettingsSchema
{
    /// <summary>The highest target value a game may reach.</summary>
    public const int MaxTarget = 9999;

    /// <summary>The highest value a tile may hold: merges stop growing there instead of wrapping.</summary>
    public const int MaxTile = TileRules.MaxTile;

    /// <summary>Values a tile may hold on the board (0 in a saved board means "deal a fresh one").</summary>
    public static readonly IntRange TileValues = new(1, MaxTile);

    /// <summary>Values the bank (the score) may hold.</summary>
    public static readonly IntRange BankValues = IntRange.NotNegative;

    /// <summary>Tiles joined towards a level-up: never a whole level's need; anything else reads as 0.</summary>
    public static readonly IntRange Progress = new(0, BoardRules.MaxLevelNeed - 1) { Outside = 0 };

    /// <summary>The layout this game writes. 1: every integer checked against this table.</summary>
    public const int LayoutVersion = 1;

    public static readonly StoredRanges Instance = new();

    private readonly record struct Row(string What, Func<string, bool> Matches, IntRange Range);

    private static Row Key(string key, IntRange range) => new(key, k => k == key, range);
    private static Row Key(string key, int min, int max) => Key(key, new IntRange(min, max));
    private static Row Pattern(string what, Func<string, bool> matches, IntRange range) => new(what, matches, range);

    private static readonly HashSet<string> AchievementKeys =
        AchievementsManager.NewTable().Select(a => a.PrefKey).ToHashSet(StringComparer.Ordinal);

    private static readonly Row[] Rows =
    [
        Key(PrefKeys.Target, GD.TargetFor(GameMode.Mode20), MaxTarget),
        Key(PrefKeys.LevelT, 0, MaxTarget),
        // Each mode's own target, level count and progress, from the modes' table.
        .. GameModes.All.Select(m => Key(m.TargetKey, m.Lowest, MaxTarget)),
        .. GameModes.All.Select(m => Key(m.LevelTKey, 0, MaxTarget)),
        .. GameModes.All.Select(m => Key(m.TargetProgressKey, Progress)),
        // Each mode's game seed (any 32-bit value is a seed) and the draws made since (never negative).
        .. GameModes.All.Select(m => Key(m.GameSeedKey, IntRange.Any)),
        .. GameModes.All.Select(m => Key(m.GameDrawsKey, IntRange.NotNegative)),
        Key(PrefKeys.BestScore, BankValues),
        Key(PrefKeys.PlayCount, IntRange.NotNegative),
        Key(PrefKeys.GamePlayed, IntRange.NotNegative),
        Key(PrefKeys.IsMute, IntRange.Flag),                        // anything else: sound on, as the sound part repairs it
        Key(PrefKeys.FTUT, 0, 1),
        Key(PrefKeys.DoubleClickHelper, IntRange.NotNegative),
        Key(PrefKeys.TutCount, 0, GD.TUTORIALLIMIT),
        Key(PrefKeys.TutStep, IntRange.NotNegative),
        Key(PrefKeys.SettingsVersion, IntRange.NotNegative),
        Key(PrefKeys.MusicVolume, PlayerOptions.VolumeRange),        // per cent; anything else: full, as the game sounds by default
        Key(PrefKeys.EffectsVolume, PlayerOptions.VolumeRange),
        Key(PrefKeys.ReducedMotion, IntRange.Flag),
        Key(PrefKeys.TextSize, IntRange.Flag),
        Key(Presentation.TileColours.Key, Presentation.TileColours.Range),  // 0 standard, 1 colour-blind safe, 2 high contrast
        Key(PrefKeys.HintStyle, new IntRange(0, 1) { Outside = 0 }),   // 0 any move, 1 the best move; anything else: any move
        Pattern("a saved board's \"-GOMove\" and \"-GOStart\" counters", PrefKeys.IsSavedBoardCounter, IntRange.NotNegative),
        Pattern("achievement flags", AchievementKeys.Contains, IntRange.Flag), // earned only when exactly 1
        .. Records.PlayRecords.StoredKeys().Select(r => Key(r.Key, r.Range)),
    ];

    public IntRange? RangeOf(string key)
    {
        foreach (var row in Rows) if (row.Matches(key)) return row.Range;
        return null;
    }

    public string VersionKey => PrefKeys.SettingsVersion;
    public int Version => LayoutVersion;

    /// <summary>a + b without wrapping: at most <paramref name="max"/> (both are never negative in play).</summary>
    public static int AddCapped(int a, int b, int max) => TileRules.AddCapped(a, b, max);
}
