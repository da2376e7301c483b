using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Input;

/// <summary>
/// A seeded player for the headless host: picks a mode on the mode screen, then merges pairs and
/// chains, banks tiles, now and then presses "New", and starts again after a game over. It acts
/// only when the game takes input, one pointer step a frame, with short random pauses between
/// moves. Each action goes to the log as one short line when a logger is given.
/// </summary>
public sealed class AutoPlayer
{
    private readonly HeadlessHost _host;
    private readonly PlayState _play;
    private readonly InputState _inputs;
    private readonly Random _rng;
    private readonly Logger? _log;
    private readonly Queue<Action> _steps = new();
    private double _idleUntil;
    private int _targetBefore = -1;

    /// <summary>The mode chosen on the mode screen.</summary>
    public GameMode Mode { get; }

    public AutoPlayer(HeadlessHost host, int seed, Logger? log = null, GameMode? mode = null)
    {
        _host = host;
        _play = PlayState.Of(host.Engine);
        _inputs = InputState.Of(host.Engine);
        _rng = new Random(seed);
        _log = log;
        Mode = mode ?? (GameMode)_rng.Next(3);
    }

    /// <summary>Sets the pointer for the coming frame.</summary>
    public void BeforeFrame()
    {
        if (_steps.Count > 0) { _steps.Dequeue()(); return; }
        if (_host.Time < _idleUntil) return;

        if (_play.Board is not { } board || _inputs.Input is not { } input)
        {
            if (_host.Engine.Find("Mode20Btn") is not null && _host.Engine.Find("GamePlayCam") is null)
            {
                _host.Camera = null;
                Tap("Mode" + GD.TargetFor(Mode) + "Btn", "mode " + PrefKeys.NameOf(Mode));
                _idleUntil = _host.Time + 1;
            }
            return;
        }

        if (_host.Camera is null && _host.Engine.Find("GamePlayCam")?.GetComponent<Camera>() is { } cam) _host.Camera = cam;
        if (_play.IsResetting || _play.PleaseWait || !input.buttonsAreActive) return;

        if (_targetBefore >= 0 && _play.Model.Target > _targetBefore) Say("level-up " + _play.Model.Target);
        _targetBefore = -1;

        if (input.changeModeHelp) { Tap("HelpOKbtn", null); return; }
        if (_inputs.Question is { IsOpen: true }) { Tap(NewGameQuestion.YesButton, null); return; }
        if (input.noMovesLeft) { Tap("RestartBtn2", "again"); Pause(); return; }
        if (_play.TutorialMode) { Tap("SkipBtn", "skip"); return; }

        if (_rng.NextDouble() < 0.03) { Tap("RestartBtn", "new"); Pause(); return; }

        var cells = board.allCells;
        var bankable = cells.Where(c => c.Type != CellTypes.BankCell && c.CellVal >= _play.Model.Target).ToList();
        var chains = Chains(cells);
        _targetBefore = _play.Model.Target;
        if (bankable.Count > 0 && (chains.Count == 0 || _rng.NextDouble() < 0.45))
        {
            Tap(bankable[_rng.Next(bankable.Count)].GameObject.Name, "bank");
        }
        else if (chains.Count > 0)
        {
            var pick = _rng.NextDouble() < 0.5 ? chains.MaxBy(c => c.Count)! : chains[_rng.Next(chains.Count)];
            Drag(pick, pick.Count == 2 ? "pair" : "chain " + pick.Count);
        }
        Pause();
    }

    private void Pause() => _idleUntil = _host.Time + (_rng.NextDouble() < 0.1 ? 1.0 : 0.4) * _rng.NextDouble();

    private void Say(string what) => _log?.Info("autoplay " + what);

    private void Tap(string name, string? what)
    {
        if (_host.Engine.Find(name) is null) return;
        if (what is not null) Say(what);
        _host.PointAt(name);
        _host.Down();
        _steps.Enqueue(() => _host.Up());
    }

    private void Drag(List<Cells> chain, string what)
    {
        Say(what);
        _host.PointAt(chain[0].GameObject.Name);
        _host.Down();
        for (var i = 1; i < chain.Count; i++)
        {
            var name = chain[i].GameObject.Name;
            _steps.Enqueue(() => _host.PointAt(name));
        }
        _steps.Enqueue(() => _host.Up());
    }

    /// <summary>Paths of two to five equal neighbours, none through the bank.</summary>
    private List<List<Cells>> Chains(List<Cells> cells)
    {
        var found = new List<List<Cells>>();
        foreach (var start in cells)
        {
            if (start.Type == CellTypes.BankCell) continue;
            var path = new List<Cells> { start };
            while (path.Count < 5)
            {
                var last = path[^1];
                var next = new[] { last.L, last.R, last.T, last.B }
                    .Where(n => n is not null && n.Type != CellTypes.BankCell && n.CellVal == start.CellVal && !path.Contains(n))
                    .ToList();
                if (next.Count == 0) break;
                path.Add(next[_rng.Next(next.Count)]!);
                if (_rng.NextDouble() < 0.35) break;
            }
            if (path.Count >= 2) found.Add(path);
        }
        return found;
    }
}
