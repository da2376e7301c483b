using Tallowick.Platform;

namespace Tallowick;

/// <summary>The three modes: Easy (target 20), Moderate (30) and Difficult (40).</summary>
public enum GameMode
{
    Mode20 = 0,
    Mode30 = 1,
    Mode40 = 2,
}

/// <summary>The game's settings record: fixed values, the mode index and the tutorial switch.</summary>
public static class GD
{
    /// <summary>Stored under "TutCount" when the tutorial is shown and when it ends.</summary>
    public const int TUTORIALLIMIT = 1;

    /// <summary>The play count that the third-move rule compares with.</summary>
    public const int NumofGamesPlayed = 2;

    public static bool tutorialMode = false;
    public static string APPNAME = "Tallowick";
    public static GameMode Mode = GameMode.Mode20;
    public static string APPFBIMAGEURL = "https://tallowick.example/share.png";
    public static string APPITUNESID = "1000000000";
    public static string APPITUNESURL = "https://tallowick.example/";
    public static string GAMECENTER_HIGHSCORE_ID20 = "HighScore.bank";
    public static string GAMECENTER_HIGHSCORE_ID30 = "HighScore.bank30";
    public static string GAMECENTER_HIGHSCORE_ID40 = "HighScore.bank40";
    public static string ReviewText = "Hope you liked banking with us.\nWrite your view";
    public static string ShareText = "If you wanna become an expert in banking,\nit\u2019s time for you to try our \u201CTallowick\u201D\nand learn the trades!";

    /// <summary>True when the stored "IsMute" is not 0. Read afresh on every use.</summary>
    public static bool IsMute => Prefs.GetInt(PrefKeys.IsMute, 0) != 0;

    /// <summary>The mode index of a target value: 20, 30, 40 give 0, 1, 2.</summary>
    public static GameMode ModeFor(int target) => (GameMode)(target / 10 - 2);

    /// <summary>The target value a mode starts from: 0, 1, 2 give 20, 30, 40.</summary>
    public static int TargetFor(GameMode mode) => ((int)mode + 2) * 10;

    /// <summary>The target value the chosen mode starts from, whatever the target has levelled up to.</summary>
    public static int ModeTarget => TargetFor(Mode);

    /// <summary>Counts one more game begun ("PlayCount").</summary>
    public static void CountPlay() => Prefs.SetInt(PrefKeys.PlayCount, Prefs.GetInt(PrefKeys.PlayCount, 0) + 1);

    /// <summary>Puts the record back to its start values (a new run of the game).</summary>
    public static void ResetForNewRun()
    {
        tutorialMode = false;
        Mode = GameMode.Mode20;
    }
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

    /// <summary>The saved board of a target value (text, absent empty).</summary>
    public static string SavedBoard(int target) => "Mode" + target.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The moves-to-game-over counter kept with that board (int, absent 0).</summary>
    public static string SavedBoardMoves(int target) => SavedBoard(target) + "-GOMove";

    /// <summary>Whether a key is "Mode" + a target in decimal + "-GOMove".</summary>
    public static bool IsSavedBoardMoves(string key) =>
        key.StartsWith("Mode", StringComparison.Ordinal) && key.EndsWith("-GOMove", StringComparison.Ordinal) &&
        key.Length > 11 && key.AsSpan(4, key.Length - 11).IndexOfAnyExceptInRange('0', '9') < 0;
}
