using System.Globalization;
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

/// <summary>
/// One tile of the board: its place, kind and neighbours, and the rule questions the rest of the
/// game asks of it. Its number is the play state's (<see cref="BoardModel"/>), read at the tile's
/// index; the timing of its moves is in Cells.Moves; its look is an ITileVisuals beside it (Cells.Look).
/// </summary>
public partial class Cells : Component
{
    // ---- rule fields ----------------------------------------------------------------------

    public bool IsForTutorial = false;
    public Cells? TutorialNeighbour;

    public Cells? L;
    public Cells? R;
    public Cells? T;
    public Cells? B;

    public Cells? BCell;
    public Cells? Target2;

    private CellTypes _type = CellTypes.NormalCell;

    /// <summary>The tile's place in tile order (3 × row + column); -1 until it is placed on the board.</summary>
    private int _index = -1;

    public int tempVal;
    public int intensity;
    public int row;
    public int col;
    public Vector3 opos;

    /// <summary>The value the tile drew last: its next draw avoids it.</summary>
    public int oldValue => _index < 0 ? 0 : Model.LastDrawn[_index];

    private bool _canMove;

    public bool checkingForNormalCell;
    public bool checkingForEntryCell;

    public List<Cells> chain = new();

    /// <summary>The values a fresh tile is drawn from (never the fourth but as a forced 16); the play state draws from the same list.</summary>
    public int[] cellVals = { 2, 4, 8, 16 };

    public int total;
    /// <summary>The last chain's length and first value as a text ("54": five 4s); made when read.</summary>
    public string joinStatus => _joinLength == 0 ? "" : _joinLength.ToString(CultureInfo.InvariantCulture) + _joinFirst.ToString(CultureInfo.InvariantCulture);
    private int _joinLength, _joinFirst;
    public int joinFinalValue;

    public CellTypes Type { get => _type; set => _type = value; }

    public bool CanBeSubmitted => TileRules.ReachesTarget(CellVal, Model.Target);

    /// <summary>The last answer of <see cref="CanMove"/>.</summary>
    public bool LastCanMove => _canMove;

    protected override void OnCloned()
    {
        // A copy gets lists of its own; everything else is as the template was authored.
        chain = new List<Cells>();
        cellVals = new[] { 2, 4, 8, 16 };
        _joinLength = _joinFirst = 0;
        _visuals = null;
        _model = null;
        _play = null;
        _pairMove = _chainMove = null;
        EndMove();
    }

    protected override void Awake()
    {
        chain = new List<Cells>();
        // Made with the tile, so that its first move finds them ready.
        _pairMove ??= new StepRoutine(_processTarget);
        _chainMove ??= new StepRoutine(_processChainTargets);
        _play ??= PlayState.Of(Engine);
        _model ??= _play.Model;
        Visuals?.SetUp();
    }

    // ---- placement --------------------------------------------------------------------------

    /// <summary>Records the tile's home and place on the board, names it, sets its kind and sends it to the gathering point.</summary>
    public void UpdateRowCol(int row, int col)
    {
        opos = Position;
        this.row = row;
        this.col = col;
        _index = BoardRules.IndexOf(row, col);
        GameObject.Name = CellName(row, col);
        var type = TileRules.TypeAt(row, col);
        if (type != CellTypes.NormalCell) Type = type;
        Position = Play.HidePos;
    }

    public static string CellName(int row, int col) =>
        "C_" + row.ToString(CultureInfo.InvariantCulture) + "_" + col.ToString(CultureInfo.InvariantCulture);

    // ---- rule questions ----------------------------------------------------------------------

    /// <summary>Switches to the mode named by its start target (20, 30 or 40), at that mode's own current target.</summary>
    public static void UpdateTargetValue(PlayState play, int mode)
    {
        play.Mode = GD.ModeFor(mode);
        play.Model.PlayAt(GD.CurrentTarget(play.Prefs, play.Mode), GD.LevelsOf(play.Prefs, play.Mode));
    }

    public bool IsNeighbour(Cells? sampleCell)
    {
        // A marked tile accepts the next tile of its step, or the one before it for a chain dragged the other way.
        if (IsForTutorial)
            return sampleCell is not null && (ReferenceEquals(sampleCell, TutorialNeighbour)
                || (sampleCell.IsForTutorial && ReferenceEquals(sampleCell.TutorialNeighbour, this)));
        if (sampleCell is null) return false;
        return ReferenceEquals(sampleCell, L) || ReferenceEquals(sampleCell, R) || ReferenceEquals(sampleCell, T) || ReferenceEquals(sampleCell, B);
    }

    public bool IsNeighbourAndCanMerge(Cells? sampleCell) => IsNeighbour(sampleCell) && CanMerge(this, sampleCell);

    public static bool CanMerge(Cells? a, Cells? b) => a is not null && b is not null && a.CellVal == b.CellVal;

    /// <summary>Whether this tile can take part in a move; records the partner in <see cref="Target2"/>.</summary>
    public bool CanMove()
    {
        Target2 = null;
        _canMove = false;
        var partner = _index < 0 ? Partner.None : Model.PartnerOf(_index);
        Target2 = partner switch
        {
            Partner.L => L,
            Partner.R => R,
            Partner.T => T,
            Partner.B => B,
            Partner.Self => this,
            _ => null,
        };
        _canMove = Target2 is not null;
        return _canMove;
    }

    /// <summary>The play state of this tile's engine (taken when it wakes, or on first use if that comes first), and the rules' model its number belongs to.</summary>
    private PlayState Play => _play ??= PlayState.Of(Engine);
    private PlayState? _play;
    private BoardModel Model => _model ??= Play.Model;
    private BoardModel? _model;

    /// <summary>Gives the tile a value: <paramref name="val"/> itself, or with 0 a fresh 2, 4 or 8 (never the last one drawn), and now and then a forced 16.</summary>
    public void GetNewValue(int val)
    {
        if (val != 0) Model.Place(_index, val);
        else Model.NewValue(_index);
        var pick = GetComponent<PickShape>();
        if (pick is not null) pick.Enabled = true;
    }

    /// <summary>Whether this tile reaches the target the board plays at.</summary>
    public bool CanSubmitToBank() => TileRules.ReachesTarget(CellVal, Model.Target);

    /// <summary>The number on the tile, as the play state holds it. Setting the bank's value is a deposit: the difference, times its band's multiplier, is added and scored.</summary>
    public int CellVal
    {
        get => _index < 0 ? 0 : Model.Values[_index];
        set { if (_index >= 0) Model.SetValue(_index, value); }
    }

    /// <summary>The play state gave this tile its value: what it changed by (the bank: its gain) and a deposit's multiplier; the look follows.</summary>
    internal void ValueSet(int change, int depositIntensity)
    {
        tempVal = change;
        if (depositIntensity > 0) intensity = depositIntensity;
        Visuals?.ShowValue();
    }

    /// <summary>After the reports of a new value: the border and the badge for it.</summary>
    internal void ValueShown(int value, int target) => Visuals?.ShowBands(value, target);

    /// <summary>
    /// The value a move gives this tile when <paramref name="add"/> joins it: the sum, but never
    /// past what a tile (or, for the bank, the score) can hold.
    /// </summary>
    public int JoinedWith(int add) => TileRules.JoinedWith(CellVal, add, _type);

    /// <summary>The multiplier of a deposit of <paramref name="delta"/> at target <paramref name="t"/>: 1, 2, 4, 8 or 16.</summary>
    public static int MultiplierFor(int delta, int t) => TileRules.MultiplierFor(delta, t);

    /// <summary>The badge text of a value at target <paramref name="t"/>: "", "x2", "x4", "x8" or "x16".</summary>
    public static string BadgeFor(int value, int t) => TileRules.BadgeFor(value, t);
}
