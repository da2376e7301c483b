using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

/// <summary>
/// The daily board: the day's deal (<see cref="DailyBoard"/>), played by Moderate's rules on keys
/// of its own. While it is played the settings are redirected (<see cref="SettingsStore.Redirect"/>):
/// Moderate's board, target, level, progress and chance keys are the daily's ("Daily-Target-Moderate",
/// "Daily-Mode30", ...), the sound and help keys are the player's own, and everything else a game
/// stores (the best score, records, play counts, achievements) is kept aside and dropped, so the
/// daily never touches a mode's keys or "BestScore". The first try of a day counts for its records;
/// later tries on the same board are practice.
/// </summary>
public sealed partial class DailyState : IEngineState
{
    public const string DayKey = "Daily-Day", TriedDayKey = "Daily-TriedDay", PracticeKey = "Daily-Practice";

    /// <summary>The clock the day is read from (UTC); a test sets its own.</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public DateOnly Today => DateOnly.FromDateTime(UtcNow());

    /// <summary>The daily board is being played.</summary>
    public bool Active { get; private set; }

    /// <summary>The day of the board being played.</summary>
    public DateOnly Day { get; private set; }

    /// <summary>The game on the daily board is a later try of its day: it counts for no record.</summary>
    public bool Practice => _engine.Settings.GetInt(PracticeKey, 0) != 0;

    public int DayNumber => DailyBoard.DayNumber(Day);

    private GameMode _modeBefore;

    /// <summary>The engine whose game this is.</summary>
    private Engine _engine = null!;

    void IEngineState.Attach(Engine engine) => _engine = engine;

    /// <summary>The state of an engine.</summary>
    public static DailyState Of(Engine engine) => engine.Session.Get<DailyState>();

    /// <summary>The key a key of the game stands for while the daily is played; null: kept aside.</summary>
    public static string? KeyFor(string key)
    {
        if (key.StartsWith("Daily-", StringComparison.Ordinal)) return key;
        var moderate = GameModes.Of(GameMode.Mode30);
        if (key == moderate.TargetKey || key == moderate.LevelTKey || key == moderate.TargetProgressKey
            || key == moderate.GameSeedKey || key == moderate.GameDrawsKey
            || (key.Length > 4 && key.StartsWith("Mode", StringComparison.Ordinal) && char.IsAsciiDigit(key[4])))
            return "Daily-" + key;
        return key is PrefKeys.IsMute or PrefKeys.FTUT or PrefKeys.DoubleClickHelper or PrefKeys.SettingsVersion ? key : null;
    }

    /// <summary>Opens the day's board: the one kept for today, else today's deal (a later try of a day already tried is practice).</summary>
    public void Start(Engine engine)
    {
        var s = engine.Settings;
        var play = PlayState.Of(engine);
        if (!Active) _modeBefore = play.Mode;
        Active = true;
        Day = Today;
        s.Redirect = KeyFor;
        if (s.GetInt(DayKey, int.MinValue) != DayNumber) NewBoard(s);
        play.TutorialMode = false;
        play.Mode = GameMode.Mode30;
        play.Model.PlayAt(GD.CurrentTarget(s, play.Mode), play.Model.Levels);
        engine.LoadScene(TallowickGameScenes.GamePlay);
    }

    /// <summary>
    /// A new try is gathered on the daily board (after its game over, or "New"): it is dealt the
    /// day's board again, from Moderate's start, as practice.
    /// </summary>
    public void Gathering(SettingsStore s, BoardModel board)
    {
        if (!Active || s.GetText(PrefKeys.SavedBoard(GameMode.Mode30, board.Target)).Length > 0) return;
        NewBoard(s);
        board.PlayAt(DailyBoard.Target, 0);
    }

    // The day's board as Moderate's saved game, under the daily's keys (through the redirection).
    private void NewBoard(SettingsStore s)
    {
        var chance = new GameChance(0);
        var model = DailyBoard.Deal(Day, chance);
        var mode = GameMode.Mode30;
        SavedGameKeys.Write(s, mode, model, chance);
        var practice = s.GetInt(TriedDayKey, int.MinValue) == DayNumber;
        s.SetInt(TriedDayKey, DayNumber);
        s.SetInt(PracticeKey, practice ? 1 : 0);
        s.SetInt(DayKey, DayNumber);
    }

    /// <summary>The mode screen is being built: the daily is left, and the settings are the player's own again.</summary>
    public void Closed(Engine engine)
    {
        if (!Active) return;
        Active = false;
        engine.Settings.Redirect = null;
        var play = PlayState.Of(engine);
        play.Mode = _modeBefore;
        play.Model.PlayAt(GD.CurrentTarget(engine.Settings, play.Mode), play.Model.Levels);
    }
}
