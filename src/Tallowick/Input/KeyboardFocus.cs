using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Input;

/// <summary>
/// The keyboard on a screen. Tab and Shift+Tab walk the buttons in reading order (the board is one
/// stop after them), the arrow keys go to the nearest place that way, Enter or Space presses: a
/// button is tapped; on a tile the pointer goes down and stays down, so the arrows drag the chain
/// tile by tile, and a second Enter or Space lets it go, just as the pointer would. A ring in the
/// game's colours shows where the keyboard is, until the mouse is used.
/// </summary>
public partial class KeyboardFocus : Component
{
    // ---- set in the scene -------------------------------------------------------------------
    public Camera? Cam;
    /// <summary>The ring around the focused place (a rounded outline).</summary>
    public Surface? Ring;
    /// <summary>How far the ring stands out around its place.</summary>
    public float RingPad = 0.14f;

    private Focusable? _focus;
    private Focusable? _cursor;   // the board's cursor, kept while the focus is on a button
    private bool _holding, _suspended;
    private Focusable? _held;     // the tile the hold is on
    private Focusable? _away;     // a focused tile that is flying, to take the focus again when it lands
    private bool _ringShown;
    private readonly List<Focusable> _places = new(128);

    public GameObject? Focused => _focus is { IsActiveAndEnabled: true } f ? f.GameObject : null;
    public bool RingShown => _ringShown && Focused is not null;
    /// <summary>The keyboard holds a chain open (also while a panel over the board has it waiting).</summary>
    public bool Holding => _holding;

    /// <summary>The object of an engine, or null while there is none.</summary>
    public static KeyboardFocus? Of(Engine engine) => InputState.Of(engine).Keyboard;

    // The input's values and the reachable places of this object's game, taken when it wakes.
    private InputState _inputs = null!;
    private FocusState _reachable = null!;

    protected override void Awake()
    {
        _inputs = InputState.Of(Engine);
        _reachable = FocusState.Of(Engine);
        _inputs.Keyboard = this;
        // A hold of the screen before this one ends with it, and no release of it reaches this screen.
        Engine.Pointer.CancelStandIn();
        Ring?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inputs.Keyboard, this)) _inputs.Keyboard = null;
    }

    protected override void Update()
    {
        var keys = Engine.Keys;
        var pointer = Engine.Pointer;
        if (pointer.Pressed && !pointer.StandInActive) _ringShown = false; // the mouse took over
        if (_holding && !_suspended && !pointer.StandInHeld) _holding = false;

        Gather();
        if (_holding && _held is not null)
        {
            // A panel over the board (the pause) takes the keyboard and the mouse; the hold waits
            // without a release, and takes up again where it was when the board is back.
            var there = _places.Contains(_held);
            if (!there && !_suspended) { pointer.CancelStandIn(); _suspended = true; }
            else if (there && _suspended)
            {
                pointer.HoldAt(ScreenOf(_held));
                _suspended = false;
                _focus = _held;
            }
        }
        if (_focus is not null && !_places.Contains(_focus))
        {
            // A tile takes no pick while it flies (into the bank, or back home): the focus waits
            // for it and comes back round it when it lands, unless a key put it elsewhere meanwhile.
            _away = _focus.IsTile ? _focus : null;
            _focus = null;
        }
        else if (_focus is null && _away is not null && _places.Contains(_away)) { _focus = _away; _away = null; }

        var enter = keys.Take(Key.Enter) | keys.Take(Key.Space);
        var dir = keys.Take(Key.Up) ? new Vector2(0, 1) : keys.Take(Key.Down) ? new Vector2(0, -1)
            : keys.Take(Key.Left) ? new Vector2(-1, 0) : keys.Take(Key.Right) ? new Vector2(1, 0) : Vector2.Zero;
        var tab = keys.Take(Key.Tab);

        if (_holding && !_suspended)
        {
            if (enter) { pointer.LetGo(); _holding = false; }
            else if (dir != Vector2.Zero && _focus is not null && Nearest(_focus, dir, tilesOnly: true) is { } next)
            {
                Focus(next);
                _held = next;
                pointer.HoldAt(ScreenOf(next));
            }
        }
        else if (tab) Focus(Step(keys.Shift ? -1 : 1));
        else if (dir != Vector2.Zero)
        {
            if (_focus is null || !_ringShown) Focus(_focus ?? BoardCursor() ?? Step(1));
            else if (Nearest(_focus, dir, tilesOnly: false) is { } next) Focus(next);
        }
        else if (enter)
        {
            if (_focus is null || !_ringShown) Focus(_focus ?? Step(1));
            else if (_focus.IsTile)
            {
                pointer.HoldAt(ScreenOf(_focus));
                _holding = true;
                _held = _focus;
            }
            else pointer.TapAt(ScreenOf(_focus));
        }

        PlaceRing();
    }

    private void Focus(Focusable? place)
    {
        if (place is null) return;
        _focus = place;
        _away = null;
        if (place.IsTile) _cursor = place;
        _ringShown = true;
    }

    /// <summary>The places that count now: showing, pickable, on the screen, and of the nearest layer.</summary>
    private void Gather()
    {
        _places.Clear();
        var top = int.MinValue;
        foreach (var f in _reachable.Places)
        {
            if (!f.IsActiveAndEnabled || !Pickable(f) || !OnScreen(f)) continue;
            if (f.Layer > top) { top = f.Layer; _places.Clear(); }
            if (f.Layer == top) _places.Add(f);
        }
    }

    private static bool Pickable(Focusable f) => f.GetComponent<PickShape>() is { Enabled: true };

    private bool OnScreen(Focusable f)
    {
        if (Cam is null) return false;
        var p = f.GameObject.Position;
        var c = Cam.GameObject.Position;
        return MathF.Abs(p.X - c.X) < Cam.HalfWidth && MathF.Abs(p.Y - c.Y) < Cam.HalfHeight;
    }

    private static Vector2 At(Focusable f) { var p = f.GameObject.Position; return new Vector2(p.X, p.Y); }

    /// <summary>The Tab order: the buttons top to bottom and left to right, then the board as one stop.</summary>
    private Focusable? Step(int by)
    {
        var stops = _places.Where(f => !f.IsTile)
            .OrderByDescending(f => MathF.Round(At(f).Y * 4f)).ThenBy(f => At(f).X).ToList();
        if (BoardCursor() is { } board) stops.Add(board);
        if (stops.Count == 0) return null;
        var here = _focus is null ? -1 : _focus.IsTile ? stops.Count - 1 : stops.IndexOf(_focus);
        if (here < 0) return by > 0 ? stops[0] : stops[^1];
        return stops[((here + by) % stops.Count + stops.Count) % stops.Count];
    }

    /// <summary>Where the keyboard stands on the board: the last tile it was on, else the top left one.</summary>
    private Focusable? BoardCursor()
    {
        if (_cursor is not null && _places.Contains(_cursor)) return _cursor;
        return _places.Where(f => f.IsTile).OrderByDescending(f => MathF.Round(At(f).Y * 4f)).ThenBy(f => At(f).X).FirstOrDefault();
    }

    /// <summary>
    /// The nearest place that lies that way: straight ahead counts more than off to the side. Up and
    /// down, a place whose face overlaps this one's across the screen counts as nearly straight
    /// ahead (so Down from the middle of the board reaches the two wide buttons just under it, not
    /// the row beyond, whose middle button lines up with it).
    /// </summary>
    private Focusable? Nearest(Focusable from, Vector2 dir, bool tilesOnly)
    {
        var p = At(from);
        Focusable? best = null;
        var bestScore = float.MaxValue;
        foreach (var f in _places)
        {
            if (ReferenceEquals(f, from) || (tilesOnly && !f.IsTile)) continue;
            var v = At(f) - p;
            var ahead = Vector2.Dot(v, dir);
            if (ahead < 0.05f) continue;
            var aside = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            var overlaps = dir.X == 0f && aside < HalfWidth(from) + HalfWidth(f);
            var score = ahead + (overlaps ? 0.1f : 2f) * aside;
            if (score < bestScore) { bestScore = score; best = f; }
        }
        return best;
    }

    /// <summary>Half the width of a place's face.</summary>
    private static float HalfWidth(Focusable f) =>
        f.GetComponent<PickShape>() is { } shape ? 0.5f * MathF.Abs(f.GameObject.LossyScale.X * shape.Size.X) : 0f;

    private Vector2 ScreenOf(Focusable f) => Cam?.WorldToScreen(f.GameObject.Position) ?? Vector2.Zero;

    private void PlaceRing()
    {
        if (Ring is null) return;
        var show = RingShown;
        if (Ring.GameObject.ActiveSelf != show) Ring.GameObject.SetActive(show);
        if (!show) return;
        var go = _focus!.GameObject;
        var size = go.GetComponent<PickShape>()!.Size;
        var scale = go.LossyScale;
        Ring.Width = MathF.Abs(size.X * scale.X) + 2 * RingPad;
        Ring.Height = MathF.Abs(size.Y * scale.Y) + 2 * RingPad;
        var p = go.Position;
        Ring.GameObject.Position = new Vector3(p.X, p.Y, p.Z - 0.3f);
    }
}
