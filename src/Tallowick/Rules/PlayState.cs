using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

/// <summary>
/// The play state of one running game, one per engine: the rules' model (values, target, level,
/// progress and counters, drawing from <see cref="Chance"/>), the board on screen, the mode and
/// tutorial switch, the input's gates, and the mute choice, score and target as values to follow.
/// Components take it from their own engine once, when they wake (<see cref="Of"/>); the
/// familiar static names (<see cref="GD"/>, <see cref="Cells"/>, <see cref="PlayGround"/>, the
/// input's gates) read it for the tests.
/// </summary>
public sealed partial class PlayState : IEngineState
{
    public bool TutorialMode;
    public GameMode Mode = GameMode.Mode20;

    public Vector3 HidePos;

    public PlayGround? Board;

    /// <summary>The chance the deal and the refills of the game on the board draw from.</summary>
    public readonly GameChance Chance = new(0);

    /// <summary>The play state proper: the only place a move is resolved, drawing from <see cref="Chance"/>.</summary>
    public readonly BoardModel Model;

    /// <summary>The board is dealing or gathering tiles: no input at all.</summary>
    public bool IsResetting;

    /// <summary>Tiles are sliding, or the game is ending: no input at all.</summary>
    public bool PleaseWait;

    /// <summary>A bank tally is playing.</summary>
    public bool IsAnimatingBank;

    /// <summary>Games given a fresh seed in this run: the next one's number.</summary>
    public int GamesSeeded;

    /// <summary>Play was left for the mode screen with its game saved: the next board that continues a saved game counts no new one.</summary>
    public bool ComingBackToSavedGame;

    /// <summary>The handlers of the two game-wide events (<see cref="GameSignals"/>).</summary>
    internal readonly GameEvent ToggleSoundHandlers = new();
    internal readonly GameEvent StopPairHandlers = new();

    /// <summary>The newest settled state's digest not yet logged, and the newest one of all.</summary>
    public uint? SettledPending, SettledLast;

    /// <summary>The engine's stored settings and log.</summary>
    public SettingsStore Prefs { get; private set; } = null!;
    public Logger Log { get; private set; } = null!;

    /// <summary>The mute choice as a value to follow, made from the stored "IsMute" on first use; the stored value stays the truth.</summary>
    public Bindable<bool> Mute => _mute ??= new Bindable<bool>(GD.IsMuteIn(Prefs));
    private Bindable<bool>? _mute;

    public PlayState() { Model = new BoardModel(Chance); }

    void IEngineState.Attach(Engine engine)
    {
        Prefs = engine.Settings;
        Log = engine.Log;
    }

    /// <summary>The play state of an engine.</summary>
    public static PlayState Of(Engine engine) => engine.Session.Get<PlayState>();
}
