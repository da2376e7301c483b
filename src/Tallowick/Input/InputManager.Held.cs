using Tallowick.Rules;
using Tallowick.Platform;
using Tallowick.Shell;

namespace Tallowick.Input;

// A press made while the input is closed. Behind the short wait of a move (its tiles flying, the
// bank counting up) the press is kept with the tiles the pointer crosses, and played as one move
// the moment the input opens, as if it had been made then; behind a deal, the pause panel or a
// game over the whole press is refused, down to its release, and the pressed tile dims briefly to
// say so. Never is a part of a press played. The keyboard's chain is a press of the same pointer.
public partial class InputManager
{
    private bool _kept;          // a press made during a move's wait is kept
    private bool _keptLetGo;     // ... and has come up already
    private List<Cells> _keptPath = new();
    private string? _keptButton; // ... the button it came up on, when it crossed no tile
    private bool _refused;       // the press now down is refused until it comes up

    /// <summary>A press was made during a move's wait and waits to be played (tests and the autoplayer).</summary>
    public bool HasKeptPress => _kept;

    /// <summary>
    /// The frame's pointer, while a press is kept or refused or the input is closed; true when it
    /// is dealt with here and the ordinary handling must not see it.
    /// </summary>
    private bool TakePressBehindGates(bool paused)
    {
        var pointer = Engine.Pointer;
        var refuse = paused || _play.IsResetting || (noMovesLeft && (_play.PleaseWait || !buttonsAreActive));
        var moveWait = !refuse && (_play.PleaseWait || !buttonsAreActive);

        if (_kept && refuse)
        {
            // The wait turned into a deal, a pause or a game over: the kept press goes as a whole.
            _kept = false;
            _keptPath.Clear();
            if (pointer.Held && !pointer.Pressed) _refused = true;
        }

        if (pointer.Pressed)
        {
            _refused = false;
            // One press is kept at a time: a second one during the same wait is refused.
            if (refuse || (moveWait && _kept)) Refuse(showOnTile: !paused);
            else if (moveWait)
            {
                _kept = true;
                _keptLetGo = false;
                _keptPath.Clear();
                _keptButton = null;
            }
            // After a game over the tiles take no chain; a release still reaches the buttons.
            else if (noMovesLeft) ShowRefusedTile();
        }

        if (_refused)
        {
            if (!pointer.Held) _refused = false; // its release goes with it
            return true;
        }
        if (!_kept) return false;

        if (!_keptLetGo)
        {
            if (pointer.Held) NoteKeptTile();
            else
            {
                _keptLetGo = true;
                NoteKeptButton();
            }
        }
        if (moveWait || changeModeHelp) return true;

        // The input is open: the kept press is played as though it had been made now.
        _kept = false;
        if (_keptPath.Count > 0)
        {
            RaiseStopPairAnimation(_play);
            _play.Board?.ResetHelpTimer();
            foreach (var tile in _keptPath) ProcessChain(tile);
            _keptPath.Clear();
        }
        if (!_keptLetGo) return false; // still down: it goes on as any held press, this frame included
        if (Chain.Count > 0) ResolveChain();
        else if (_keptButton is { } button)
        {
            // A click on a button ("New", a mode, the sound) during the wait is that button's click.
            SoundManager.Of(Engine)?.PlayButtonSound();
            btnName = button;
            Dispatch(button);
        }
        _keptButton = null;
        return true;
    }

    /// <summary>The button under a kept press as it comes up, if it crossed no tile.</summary>
    private void NoteKeptButton()
    {
        _keptButton = null;
        if (_keptPath.Count > 0 || !CastPickRay() || buttonHit.GameObject!.GetComponent<Cells>() is not null) return;
        _keptButton = buttonHit.GameObject.Name;
    }

    /// <summary>The tile under a kept press, when the pointer has moved onto another one.</summary>
    private void NoteKeptTile()
    {
        if (!CastPickRay() || buttonHit.GameObject!.GetComponent<Cells>() is not { } tile) return;
        if (_keptPath.Count == 0 || !ReferenceEquals(_keptPath[^1], tile)) _keptPath.Add(tile);
    }

    private void Refuse(bool showOnTile)
    {
        _refused = true;
        if (showOnTile) ShowRefusedTile();
    }

    private void ShowRefusedTile()
    {
        if (CastPickRay() && buttonHit.GameObject!.GetComponent<Cells>() is { } tile) tile.ShowRefused();
    }
}
