using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

/// <summary>
/// The rules' values of one running game: the record's mode and tutorial switch, the play state
/// (<see cref="Model"/>: values, target, level, progress and counters) and the board on screen.
/// <see cref="GD"/>, <see cref="Cells"/> and <see cref="PlayGround"/> show them under their
/// familiar static names; a new engine starts them afresh.
/// </summary>
internal sealed class RulesState
{
    public bool TutorialMode;
    public GameMode Mode = GameMode.Mode20;

    public Vector3 HidePos;

    public PlayGround? Board;

    /// <summary>The chance the deal and the refills of the game on the board draw from.</summary>
    public readonly GameChance Chance = new(0);

    /// <summary>The play state: the only place a move is resolved, drawing from <see cref="Chance"/>.</summary>
    public readonly BoardModel Model;

    public RulesState() { Model = new BoardModel(Chance); }

    /// <summary>Games given a fresh seed in this run: the next one's number.</summary>
    public int GamesSeeded;

    /// <summary>Play was left for the mode screen with its game saved: the next board that continues a saved game counts no new one.</summary>
    public bool ComingBackToSavedGame;

    /// <summary>The handlers of the two game-wide events (<see cref="GameSignals"/>).</summary>
    public readonly GameEvent ToggleSoundHandlers = new();
    public readonly GameEvent StopPairHandlers = new();

    /// <summary>The newest settled state's digest not yet logged, and the newest one of all.</summary>
    public uint? SettledPending, SettledLast;

    /// <summary>The mute choice as a value to follow; made from the stored "IsMute" on first use.</summary>
    public Bindable<bool>? Mute;

    /// <summary>The state of the engine running on this thread.</summary>
    public static RulesState Current => GameSession.Current.Get<RulesState>();
}
