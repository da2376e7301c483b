using System.Globalization;
using System.Numerics;
using Tallowick.Platform;

namespace Tallowick;

/// <summary>The three kinds of tile: normal, entry (next to the bank) and the bank itself.</summary>
public enum CellTypes
{
    NormalCell = 0,
    EntryCell = 1,
    BankCell = 2,
}

/// <summary>
/// One tile of the board: its number, place, kind and neighbours, and the rule questions the rest
/// of the game asks of it. Its look and animations are in Cells.Visuals, its moves in Cells.Moves.
/// </summary>
public partial class Cells : Component
{
    // ---- values shared by all tiles of one running game ------------------------------------

    /// <summary>The current target value: a tile at or above it can be banked.</summary>
    public static int TargetValue { get => RulesState.Current.TargetValue; set => RulesState.Current.TargetValue = value; }

    /// <summary>Moves since the last deal or the last forced 16.</summary>
    public static int movesCount { get => RulesState.Current.MovesCount; set => RulesState.Current.MovesCount = value; }

    /// <summary>Moves kept with the saved board of the current target; it runs on from game to game.</summary>
    public static int movesForGameOver { get => RulesState.Current.MovesForGameOver; set => RulesState.Current.MovesForGameOver = value; }

    /// <summary>Where tiles gather between games: the bank's home.</summary>
    public static Vector3 HidePos { get => RulesState.Current.HidePos; set => RulesState.Current.HidePos = value; }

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
    private int _cellVal = 0;

    public int tempVal;
    public int intensity;
    public int row;
    public int col;
    public Vector3 opos;
    public int oldValue = 0;

    private bool _canMove;

    public bool checkingForNormalCell;
    public bool checkingForEntryCell;

    public List<Cells> chain = new();

    public int[] cellVals = { 2, 4, 8, 16 };

    public int total;
    public string joinStatus = "";
    public int joinFinalValue;

    public CellTypes Type { get => _type; set => _type = value; }

    public bool CanBeSubmitted => _cellVal >= TargetValue;

    /// <summary>The last answer of <see cref="CanMove"/>.</summary>
    public bool LastCanMove => _canMove;

    protected override void OnCloned()
    {
        // A copy gets lists of its own; everything else is as the template was authored.
        chain = new List<Cells>();
        cellVals = new[] { 2, 4, 8, 16 };
        joinStatus = "";
        ForgetRoutines();
    }

    protected override void Awake()
    {
        chain = new List<Cells>();
        oldValue = 0;
        SetUpVisuals();
    }

    // ---- placement --------------------------------------------------------------------------

    /// <summary>Records the tile's home and place on the board, names it, sets its kind and sends it to the gathering point.</summary>
    public void UpdateRowCol(int row, int col)
    {
        opos = Position;
        this.row = row;
        this.col = col;
        GameObject.Name = CellName(row, col);
        if (row == 3 && col == 1) Type = CellTypes.BankCell;
        else if ((row == 2 && col == 1) || (row == 4 && col == 1) || (row == 3 && col == 0) || (row == 3 && col == 2)) Type = CellTypes.EntryCell;
        Position = HidePos;
    }

    public static string CellName(int row, int col) =>
        "C_" + row.ToString(CultureInfo.InvariantCulture) + "_" + col.ToString(CultureInfo.InvariantCulture);

    // ---- rule questions ----------------------------------------------------------------------

    /// <summary>Switches to the mode named by its start target (20, 30 or 40), at that mode's own current target.</summary>
    public static void UpdateTargetValue(int mode)
    {
        GD.Mode = GD.ModeFor(mode);
        TargetValue = GD.CurrentTarget(GD.Mode);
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
        switch (_type)
        {
            case CellTypes.EntryCell:
                if (_cellVal >= TargetValue) { Target2 = this; _canMove = true; }
                break;
            case CellTypes.BankCell:
                break;
            default:
                foreach (var n in Neighbours())
                {
                    if (n is not null && n._cellVal == _cellVal) { Target2 = n; _canMove = true; break; }
                }
                if (!_canMove && _cellVal >= TargetValue) { Target2 = this; _canMove = true; }
                break;
        }
        return _canMove;
    }

    private NeighbourList Neighbours() => new(this);

    /// <summary>L, R, T, B in that order, without allocating.</summary>
    private readonly struct NeighbourList
    {
        private readonly Cells _c;
        public NeighbourList(Cells c) { _c = c; }
        public Enumerator GetEnumerator() => new(_c);
        public struct Enumerator
        {
            private readonly Cells _c;
            private int _i;
            public Enumerator(Cells c) { _c = c; _i = -1; }
            public Cells? Current => _i switch { 0 => _c.L, 1 => _c.R, 2 => _c.T, _ => _c.B };
            public bool MoveNext() => ++_i < 4;
        }
    }

    /// <summary>Gives the tile a value: <paramref name="val"/> itself, or with 0 a fresh 2, 4 or 8 (never the last one drawn), and now and then a forced 16.</summary>
    public void GetNewValue(int val)
    {
        int v;
        if (val != 0)
        {
            v = val;
            _cellVal = v;
        }
        else
        {
            do
            {
                v = cellVals[Chance.Range(0, 3)];
                _cellVal = v;
            } while (v == oldValue);

            if (((movesCount == 7 || movesCount == 8) && Chance.Range(0, 2) == 1) || movesCount >= 10)
            {
                v = 16;
                _cellVal = v;
                movesCount = 0;
            }
        }
        oldValue = v;
        CellVal = v;
        var pick = GetComponent<PickShape>();
        if (pick is not null) pick.Enabled = true;
    }

    /// <summary>Copies the board's own target value into the shared one and asks whether this tile reaches it.</summary>
    public bool CanSubmitToBank()
    {
        if (PlayGround.INST is not null) TargetValue = PlayGround.INST.TargetValue;
        return _cellVal >= TargetValue;
    }

    /// <summary>The number on the tile. Setting the bank's value is a deposit: the difference, times its band's multiplier, is added and scored.</summary>
    public int CellVal
    {
        get => _cellVal;
        set
        {
            tempVal = value - _cellVal;
            var t = TargetValue;
            if (value >= 1 && _type == CellTypes.BankCell)
            {
                // A real deposit ends the double-tap hint; a restored bank (no change) leaves it be.
                if (tempVal >= 1) PlayGround.INST?.HideDoubleClickHelp();
                var d = tempVal;
                intensity = MultiplierFor(d, t);
                AchievementsManager.INST?.CheckAchievement(d, GD.ModeTarget, AchievementsType.Bank);
                var previous = _cellVal;
                // The score stops at the largest 32-bit value instead of wrapping round.
                tempVal = (int)Math.Min((long)d * intensity, Math.Max(0L, (long)int.MaxValue - previous));
                if (tempVal >= 1) InputManager.INST?.RegisterAndAnimateScore(previous, tempVal, intensity);
                _cellVal = previous + tempVal;
                AchievementsManager.INST?.CheckAchievement(_cellVal, GD.ModeTarget, AchievementsType.Score);
            }
            else
            {
                _cellVal = value;
            }

            if (Label is not null) Label.text = _cellVal.ToString(CultureInfo.InvariantCulture);
            ChangeTexture();

            if (value >= t && _type != CellTypes.BankCell)
            {
                if (Prefs.GetInt(PrefKeys.DoubleClickHelper, 0) <= 2) PlayGround.INST?.ShowDoubleClickHelp(GameObject);
                StartBouncing();
                SoundManager.INST?.PlayCellMergerSound();
            }

            ShowBorder(value >= t);
            ShowMultiplier(value, t);
        }
    }

    /// <summary>
    /// The value a move gives this tile when <paramref name="add"/> joins it: the sum, but never
    /// past what a tile (or, for the bank, the score) can hold.
    /// </summary>
    public int JoinedWith(int add) =>
        StoredRanges.AddCapped(_cellVal, add, _type == CellTypes.BankCell ? StoredRanges.BankValues.Max : StoredRanges.MaxTile);

    /// <summary>The multiplier of a deposit of <paramref name="delta"/> at target <paramref name="t"/>: 1, 2, 4, 8 or 16.</summary>
    public static int MultiplierFor(int delta, int t)
    {
        if (delta < 2 * t) return 1;
        if (delta < 4 * t) return 2;
        if (delta < 8 * t) return 4;
        if (delta < 16 * t) return 8;
        return 16;
    }

    /// <summary>The badge text of a value at target <paramref name="t"/>: "", "x2", "x4", "x8" or "x16".</summary>
    public static string BadgeFor(int value, int t)
    {
        if (value < 2 * t) return "";
        if (value < 4 * t) return "x2";
        if (value < 8 * t) return "x4";
        if (value < 16 * t) return "x8";
        return "x16";
    }
}
