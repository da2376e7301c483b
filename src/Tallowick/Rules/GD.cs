using Tallowick.Platform;

namespace Tallowick.Rules;

/// <summary>The game's settings record: fixed values, the mode index and the tutorial switch.</summary>
public static partial class GD
{
    /// <summary>Stored under "TutCount" when the tutorial is shown and when it ends.</summary>
    public const int TUTORIALLIMIT = 1;

    /// <summary>The play count that the third-move rule compares with.</summary>
    public const int NumofGamesPlayed = 2;

    // The mode and the tutorial switch belong to the running game (PlayState.Mode and
    // PlayState.TutorialMode: a new one starts in Easy, no tutorial).

    public static readonly string APPNAME = "Tallowick";
    public static readonly string APPFBIMAGEURL = "https://tallowick.example/share.png";
    public static readonly string APPITUNESID = "1000000000";
    public static readonly string APPITUNESURL = "https://tallowick.example/";
    public static readonly string GAMECENTER_HIGHSCORE_ID20 = "HighScore.bank";
    public static readonly string GAMECENTER_HIGHSCORE_ID30 = "HighScore.bank30";
    public static readonly string GAMECENTER_HIGHSCORE_ID40 = "HighScore.bank40";
    public static readonly string ReviewText = "Hope you liked banking with us.\nWrite your view";
    public static readonly string ShareText = "If you wanna become an expert in banking,\nit\u2019s time for you to try our \u201CTallowick\u201D\nand learn the trades!";

    /// <summary>True when the stored "IsMute" is not 0. Read afresh on every use.</summary>
    public static bool IsMuteIn(SettingsStore prefs) => prefs.GetInt(PrefKeys.IsMute, 0) != 0;

    /// <summary>"Hints: best move": the idle hint shows the solver's move instead of the first one the board finds.</summary>
    public static bool BestMoveHintsIn(SettingsStore prefs) => prefs.GetInt(PrefKeys.HintStyle, 0) == 1;

    /// <summary>Stores the mute choice under "IsMute" (1 or 0) and tells the listeners of <see cref="PlayState.Mute"/>.</summary>
    public static void StoreMute(PlayState play, bool muted)
    {
        play.Prefs.SetInt(PrefKeys.IsMute, muted ? 1 : 0);
        play.Mute.Value = muted;
    }

    /// <summary>The mode whose range holds a target value (see <see cref="GameModes"/>).</summary>
    public static GameMode ModeFor(int target) => GameModes.For(target);

    /// <summary>The target value a mode starts from (see <see cref="GameModes"/>).</summary>
    public static int TargetFor(GameMode mode) => GameModes.TargetFor(mode);


    /// <summary>
    /// The target a mode plays at now: its start (20, 30 or 40) raised by that mode's own level-ups.
    /// Each mode keeps its own; a level-up in one never moves another. Reading stores nothing.
    /// </summary>
    public static int CurrentTarget(SettingsStore prefs, GameMode mode) => ProgressOf(prefs, mode).Target;

    /// <summary>How many level-ups a mode has had.</summary>
    public static int LevelsOf(SettingsStore prefs, GameMode mode) => ProgressOf(prefs, mode).Levels;

    /// <summary>
    /// The tiles a mode has joined towards its next level-up, as stored with its last board; a
    /// value no chain could have left at the mode's level reads as 0.
    /// </summary>
    public static int TargetProgress(SettingsStore prefs, GameMode mode) =>
        Rules.Model.BoardRules.KeptProgress(prefs.GetInt(PrefKeys.TargetProgressOf(mode), 0), LevelsOf(prefs, mode));

    /// <summary>Stores a mode's new level count and target; "LevelT" and "Target" follow, as it is the mode being played.</summary>
    public static void StoreLevelUp(SettingsStore prefs, GameMode mode, int levels, int target)
    {
        TakeOverSharedProgress(prefs);
        prefs.SetInt(PrefKeys.LevelTOf(mode), levels);
        prefs.SetInt(PrefKeys.LevelT, levels);
        prefs.SetInt(PrefKeys.TargetOf(mode), target);
        prefs.SetInt(PrefKeys.Target, target);
    }

    /// <summary>"Target" and "LevelT" take the figures of the mode being played.</summary>
    public static void StorePlayedMode(SettingsStore prefs, GameMode mode)
    {
        TakeOverSharedProgress(prefs);
        var (target, levels) = ProgressOf(prefs, mode);
        prefs.SetInt(PrefKeys.Target, target);
        prefs.SetInt(PrefKeys.LevelT, levels);
    }

    // Settings written before the modes kept their own progress have one shared "Target" and
    // "LevelT". While no mode has figures of its own, those two belong to the mode whose range holds
    // that target and the other modes are at their start; the first store makes that the modes' own
    // figures, and from then on only those count.
    private static bool HasOwnProgress(SettingsStore prefs)
    {
        foreach (var m in GameModes.Values)
            if (prefs.HasInt(PrefKeys.TargetOf(m)) || prefs.HasInt(PrefKeys.LevelTOf(m))) return true;
        return false;
    }

    private static (int Target, int Levels) ProgressOf(SettingsStore prefs, GameMode mode)
    {
        if (HasOwnProgress(prefs)) return (prefs.GetInt(PrefKeys.TargetOf(mode), TargetFor(mode)), prefs.GetInt(PrefKeys.LevelTOf(mode), 0));
        var shared = prefs.GetInt(PrefKeys.Target, 20);
        return ModeFor(shared) == mode ? (shared, prefs.GetInt(PrefKeys.LevelT, 0)) : (TargetFor(mode), 0);
    }

    private static void TakeOverSharedProgress(SettingsStore prefs)
    {
        if (HasOwnProgress(prefs)) return;
        // Read all three before the first write: from that write on, only the modes' own keys count.
        var figures = new (int Target, int Levels)[GameModes.Values.Length];
        for (var i = 0; i < figures.Length; i++) figures[i] = ProgressOf(prefs, GameModes.Values[i]);
        for (var i = 0; i < GameModes.Values.Length; i++)
        {
            prefs.SetInt(PrefKeys.TargetOf(GameModes.Values[i]), figures[i].Target);
            prefs.SetInt(PrefKeys.LevelTOf(GameModes.Values[i]), figures[i].Levels);
        }
    }

    /// <summary>Counts one more game begun ("PlayCount").</summary>
    public static void CountPlay(SettingsStore prefs) => prefs.SetInt(PrefKeys.PlayCount, prefs.GetInt(PrefKeys.PlayCount, 0) + 1);
}

/// <summary>Every key the game keeps in the stored settings.</summary>
public static class PrefKeys
{
    public const string Target = "Target";                       // int, absent 20
    public const string LevelT = "LevelT";                       // int, absent 0
    public const string BestScore = "BestScore";                 // int, absent 0
    public const string PlayCount = "PlayCount";                 // int, absent 0
    public const string GamePlayed = "GamePlayed";               // int, absent 0
    public const string IsMute = "IsMute";                       // int 0 or 1, absent 0
    public const string FTUT = "FTUT";                           // int, absent 0
    public const string DoubleClickHelper = "DoubleClickHelper"; // int, absent 0
    public const string TutCount = "TutCount";                   // int, absent 0
    public const string TutStep = "TutStep";                     // int, absent 0
    public const string SettingsVersion = "SettingsVersion";     // int, absent 0: the layout the file was written in
    public const string MusicVolume = "MusicVolume";             // int 0..100, absent 100: the music's level in per cent
    public const string EffectsVolume = "EffectsVolume";         // int 0..100, absent 100: every effect's level in per cent
    public const string ReducedMotion = "ReducedMotion";         // int 0 or 1, absent 0: no bounce, swell or bursts; moves placed at once
    public const string TextSize = "TextSize";                   // int 0 or 1, absent 0: 1 is large text
    public const string HintStyle = "HintStyle";                 // int, absent 0: the idle hint shows any move (0) or the best one (1)

    // Each mode's own target, level count and tiles joined towards its next level-up ("Target-Easy",
    // "LevelT-Easy", "TargetProgress-Easy", ...; ints, absent: the mode's start, 0 and 0) are named
    // by the modes' table.
    public static string TargetOf(GameMode mode) => GameModes.Of(mode).TargetKey;

    public static string LevelTOf(GameMode mode) => GameModes.Of(mode).LevelTKey;

    public static string TargetProgressOf(GameMode mode) => GameModes.Of(mode).TargetProgressKey;

    /// <summary>
    /// The seed the game of a mode's saved board began with, and the draws its chance has made
    /// since (ints, written with the board; absent: the board's next draws start a fresh seed).
    /// </summary>
    public static string GameSeedOf(GameMode mode) => GameModes.Of(mode).GameSeedKey;

    /// <inheritdoc cref="GameSeedOf"/>
    public static string GameDrawsOf(GameMode mode) => GameModes.Of(mode).GameDrawsKey;

    /// <summary>The mode's name as it appears in its keys: "Easy", "Moderate", "Difficult".</summary>
    public static string NameOf(GameMode mode) => GameModes.Of(mode).Name;

    /// <summary>The saved board of a target value (text, absent empty).</summary>
    public static string SavedBoard(int target) => "Mode" + target.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The saved board of a mode at a target: "Mode" + target while the target lies in the mode's
    /// own range, else with the mode's name after it ("Mode30-Easy"), so two modes never share one.
    /// </summary>
    public static string SavedBoard(GameMode mode, int target) => BoardKeysOf(mode, target).Board;

    /// <summary>The moves-to-game-over counter kept with that board (int, absent 0).</summary>
    public static string SavedBoardMoves(int target) => SavedBoard(target) + "-GOMove";

    /// <summary>The moves-to-game-over counter of a mode's board (int, absent 0).</summary>
    public static string SavedBoardMoves(GameMode mode, int target) => BoardKeysOf(mode, target).Moves;

    /// <summary>What that counter stood at when the saved game began (int, absent 0).</summary>
    public static string SavedBoardGameStart(GameMode mode, int target) => BoardKeysOf(mode, target).Start;

    /// <summary>
    /// Makes the saved-board keys of <paramref name="count"/> targets of a mode from
    /// <paramref name="fromTarget"/> on, ahead of play: every move stores the board under them, and
    /// a level-up moves on to the next target's.
    /// </summary>
    public static void PrepareBoardKeys(GameMode mode, int fromTarget, int count)
    {
        for (var t = fromTarget; t < fromTarget + count; t++) BoardKeysOf(mode, t);
    }

    private sealed class BoardKeys(string board)
    {
        public readonly string Board = board, Moves = board + "-GOMove", Start = board + "-GOStart";
    }

    // Written out once per mode and target and kept: every move stores the board under these.
    // Shared by the engines of the process (the warm-up game plays beside the player's).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(GameMode Mode, int Target), BoardKeys> BoardKeyCache = new();

    private static BoardKeys BoardKeysOf(GameMode mode, int target) =>
        BoardKeyCache.GetOrAdd((mode, target), static k =>
            new BoardKeys(GD.ModeFor(k.Target) == k.Mode ? SavedBoard(k.Target) : SavedBoard(k.Target) + "-" + NameOf(k.Mode)));

    /// <summary>
    /// Whether a key is a saved board's counter: "Mode" + a target in decimal, the mode's name where
    /// the board is filed under another mode's range ("-Easy"), then "-GOMove" or "-GOStart".
    /// </summary>
    public static bool IsSavedBoardCounter(string key) =>
        key.StartsWith("Mode", StringComparison.Ordinal) &&
        (key.EndsWith("-GOMove", StringComparison.Ordinal) || key.EndsWith("-GOStart", StringComparison.Ordinal)) &&
        IsBoardKey(key.AsSpan(0, key.LastIndexOf('-')));

    private static bool IsBoardKey(ReadOnlySpan<char> key)
    {
        var rest = key[4..];
        var digits = rest.IndexOfAnyExceptInRange('0', '9');
        if (digits < 0) return rest.Length > 0;
        if (digits == 0) return false;
        var name = rest[digits..];
        return name.Length > 1 && name[0] == '-' && GameModes.IsName(name[1..]);
    }
}
