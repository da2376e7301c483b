using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

/// <summary>
/// A kept or shared game watched again in the play scene. While it is watched the settings are
/// held (<see cref="SettingsStore.Hold"/>): the board it plays on is put there as a saved game of
/// its mode, the play scene deals it and plays its moves as the player's would be played, and
/// closing puts every stored value back as it was, so the file never sees any of it; progress,
/// records, achievements and the game in progress are as they were. The records, achievements and
/// kept games hear nothing of the game watched.
/// </summary>
public sealed partial class ReplayWatch : IEngineState
{
    /// <summary>The game watched, or null.</summary>
    public GameRecord? Record { get; private set; }

    /// <summary>The entries of the record the board stands after (moves and deals again).</summary>
    public int Position { get; set; }

    /// <summary>The board was dealt for <see cref="Position"/> and still waits for its tiles' draw history.</summary>
    public bool DealPending { get; set; }

    /// <summary>The game as it stood at <see cref="Position"/>, on a board of its own: what each tile had drawn last, the forced 16's count.</summary>
    public BoardModel? Standing => _standing;

    private GameMode _modeBefore;
    private int _targetBefore;

    public bool Active => Record is not null;

    /// <summary>The bar's state: playing on or paused, and the speed chosen (0, 1, 2: x1, x2, x4).</summary>
    public bool Playing = true;
    public int SpeedIndex;

    /// <summary>The engine whose game this is.</summary>
    private Engine _engine = null!;

    void IEngineState.Attach(Engine engine) => _engine = engine;

    /// <summary>The state of an engine.</summary>
    public static ReplayWatch Of(Engine engine) => engine.Session.Get<ReplayWatch>();

    /// <summary>The mode a record plays again in: its own, Moderate for the daily board (whose rules are Moderate's).</summary>
    public static GameMode ModeOf(GameRecord record) => record.Mode == 3 ? GameMode.Mode30 : (GameMode)Math.Clamp(record.Mode, 0, GameModes.Count - 1);

    /// <summary>Starts watching <paramref name="record"/> from its beginning: the settings are held and the play scene opens on it.</summary>
    public void Start(Engine engine, GameRecord record)
    {
        if (!Active)
        {
            var play = PlayState.Of(engine);
            _modeBefore = play.Mode;
            Playing = true;
            SpeedIndex = 0;
            _targetBefore = play.Model.Target;
            engine.Settings.Hold();
        }
        Record = record;
        StandAt(engine, 0);
    }

    /// <summary>Opens the play scene on the board as it stood after the first <paramref name="entries"/> entries of the record.</summary>
    public void StandAt(Engine engine, int entries)
    {
        if (Record is not { } record) return;
        var chance = new GameChance(record.Seed);
        var model = GameReplay.Play(record, out _, Math.Clamp(entries, 0, record.Entries), chance) ?? GameReplay.StartOf(record, chance);
        Position = Math.Clamp(entries, 0, record.Entries);
        DealPending = true;

        _standing = model;
        _standingChance = chance;
        var play = PlayState.Of(engine);
        play.Mode = ModeOf(record);
        play.TutorialMode = false;
        play.Model.PlayAt(model.Target, play.Model.Levels);
        // The play scene, as it is built, finds the board there (a move of the scene going now
        // could still store its own before then).
        engine.LoadScene(TallowickGameScenes.GamePlay);
    }

    private BoardModel? _standing;
    private GameChance? _standingChance;

    /// <summary>
    /// The play scene is being built for the game watched: the board it stands at goes into the
    /// held settings as the mode's saved game (its figures, board and chance), for the deal to find.
    /// </summary>
    public void PutBoard(SettingsStore s)
    {
        if (Record is not { } record || _standing is not { } model || _standingChance is not { } chance) return;
        var mode = ModeOf(record);
        // The mode's own figures, its board and its chance, as a game of it saved at that point.
        foreach (var m in GameModes.Values)
        {
            if (!s.HasInt(PrefKeys.TargetOf(m))) s.SetInt(PrefKeys.TargetOf(m), GD.TargetFor(m));
            if (!s.HasInt(PrefKeys.LevelTOf(m))) s.SetInt(PrefKeys.LevelTOf(m), 0);
        }
        SavedGameKeys.Write(s, mode, model, chance);
        // No help over the game watched: the first idle hint and the double-tap help count as shown.
        s.SetInt(PrefKeys.FTUT, 1);
        s.SetInt(PrefKeys.DoubleClickHelper, 99);

        var play = PlayState.Of(_engine);
        play.Mode = mode;
        play.Model.PlayAt(model.Target, play.Model.Levels);
    }

    private bool _closing;

    /// <summary>
    /// Stops watching: the mode screen opens, and once the scene watched has gone (whatever its
    /// routines and its going store), every stored value goes back as it was (<see cref="Closed"/>).
    /// </summary>
    public void Close(Engine engine)
    {
        if (!Active) return;
        Record = null;
        _closing = true;
        engine.SceneSpeed = 1;
        engine.LoadScene(TallowickGameScenes.ModeSelection);
    }

    /// <summary>A game to watch as soon as the mode screen is up (one named on the command line).</summary>
    public GameRecord? Pending { get; set; }

    /// <summary>
    /// The mode screen is being built: after a game watched (closed from its bar, or left for the
    /// mode screen some other way, from the pause panel), the settings go back as they were held
    /// and play is the player's again; a game waiting to be watched opens now.
    /// </summary>
    public void Closed(Engine engine)
    {
        if (Active || _closing)
        {
            Record = null;
            _closing = false;
            engine.SceneSpeed = 1;
            engine.Settings.Release();
            var play = PlayState.Of(engine);
            play.Mode = _modeBefore;
            play.Model.PlayAt(_targetBefore, play.Model.Levels);
        }
        if (Pending is { } pending)
        {
            Pending = null;
            Start(engine, pending);
        }
    }
}

/// <summary>The names of the scenes the rules open.</summary>
public static class TallowickGameScenes
{
    public const string ModeSelection = "ModeSelection";
    public const string GamePlay = "GamePlay";
}
