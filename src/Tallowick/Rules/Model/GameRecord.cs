namespace Tallowick.Rules.Model;

/// <summary>
/// One game as it was played: where it stood when its record began (the dealt board, the game's
/// seed and the draws its chance had made, the target, level-ups and tiles joined towards the next
/// one) and every selection released since, in order, as tile indices. Between moves it may hold a
/// deal again: the game was left (a relaunch, another mode) and dealt back from its saved board,
/// which starts each tile's draw history and the forced 16's count afresh, as the board on screen
/// does. Playing the moves through a <see cref="BoardModel"/> from the start gives the game's
/// every position again (<see cref="GameReplay"/>).
/// </summary>
public sealed class GameRecord
{
    /// <summary>The mode played: 0 Easy, 1 Moderate, 2 Difficult, 3 the daily board.</summary>
    public int Mode;

    /// <summary>The seed of the game's chance, and the outputs drawn from it when the record began.</summary>
    public int Seed, Draws;

    public int Target = 20, Levels, TotalCell;

    /// <summary>The daily board's day (days since 1 January 2000, UTC); 0 for a mode's game.</summary>
    public int Day;

    /// <summary>The board when the record began, in tile order, with the bank (the score then) at index 10.</summary>
    public readonly int[] Start = new int[BoardRules.Count];

    /// <summary>The bank when the record was last brought up to date: the score it shows.</summary>
    public int Score;

    /// <summary>The game ended with no move left.</summary>
    public bool Over;

    /// <summary>The game was left unfinished: a new game was begun over it, or its board was no longer the one stored.</summary>
    public bool Abandoned;

    // The moves, one after the other: each a tile count followed by the tiles; a count of 0 is a deal again.
    private readonly List<byte> _log = new(256);
    private int _moves;
    // The tiles of the entry being read (an entry is read while no other of the same record is).
    private readonly int[] _entry = new int[BoardRules.Count];

    /// <summary>A record beginning at this board, for a new game (the record's room is kept: beginning one allocates nothing).</summary>
    public void Begin(int mode, ReadOnlySpan<int> values, int seed, int draws, int target, int levels, int totalCell, int day = 0)
    {
        Reset();
        Mode = mode; Seed = seed; Draws = draws; Target = target; Levels = levels; TotalCell = totalCell; Day = day;
        values.CopyTo(Start);
        Score = values[BoardRules.BankIndex];
    }

    /// <summary>An empty record again, for a new game (its room is kept: starting one allocates nothing).</summary>
    public void Reset()
    {
        Mode = Seed = Draws = Levels = TotalCell = Day = Score = 0;
        Target = 20;
        Over = Abandoned = false;
        Array.Clear(Start);
        _log.Clear();
        _moves = 0;
        Entries = 0;
    }

    /// <summary>Selections released (deals again not counted).</summary>
    public int Moves => _moves;

    /// <summary>Entries of the log: moves and deals again.</summary>
    public int Entries { get; private set; }

    /// <summary>Adds a released selection; false (and nothing added) for tiles that are no path on the board: off it, taken twice, or not each next to the one before.</summary>
    public bool AddMove(ReadOnlySpan<int> tiles)
    {
        if (tiles.Length is 0 or > BoardRules.Count) return false;
        var seen = 0;
        for (var k = 0; k < tiles.Length; k++)
        {
            var t = tiles[k];
            if ((uint)t >= BoardRules.Count || (seen & (1 << t)) != 0) return false;
            if (k > 0 && !GameReplay.Adjacent(tiles[k - 1], t)) return false;
            seen |= 1 << t;
        }
        _log.Add((byte)tiles.Length);
        foreach (var t in tiles) _log.Add((byte)t);
        _moves++;
        Entries++;
        return true;
    }

    /// <summary>The game was dealt again from its saved board.</summary>
    public void AddDealtAgain()
    {
        _log.Add(0);
        Entries++;
    }

    /// <summary>Each entry in turn: the tiles of a move, or an empty span for a deal again.</summary>
    public EntryEnumerator GetEntries() => new(this);

    /// <summary>Keeps the first <paramref name="entries"/> entries.</summary>
    public void Truncate(int entries)
    {
        var at = 0;
        int moves = 0, kept = 0;
        while (kept < entries && at < _log.Count)
        {
            var n = _log[at];
            if (n > 0) moves++;
            at += 1 + n;
            kept++;
        }
        _log.RemoveRange(at, _log.Count - at);
        _moves = moves;
        Entries = kept;
    }

    public GameRecord Copy()
    {
        var c = new GameRecord
        {
            Mode = Mode, Seed = Seed, Draws = Draws, Target = Target, Levels = Levels, TotalCell = TotalCell, Day = Day,
            Score = Score, Over = Over, Abandoned = Abandoned, _moves = _moves, Entries = Entries,
        };
        Start.CopyTo(c.Start, 0);
        c._log.AddRange(_log);
        return c;
    }

    public ref struct EntryEnumerator
    {
        private readonly GameRecord _record;
        private int _at, _next;
        private Span<int> _tiles;
        private readonly int[] _buffer;

        internal EntryEnumerator(GameRecord record)
        {
            _record = record;
            _buffer = record._entry;
            _next = 0;
        }

        public readonly ReadOnlySpan<int> Current => _tiles;

        public bool MoveNext()
        {
            var log = _record._log;
            _at = _next;
            if (_at >= log.Count) return false;
            var n = log[_at];
            for (var k = 0; k < n; k++) _buffer[k] = log[_at + 1 + k];
            _tiles = _buffer.AsSpan(0, n);
            _next = _at + 1 + n;
            return true;
        }

        public readonly EntryEnumerator GetEnumerator() => this;
    }
}

/// <summary>A game's record played again on the bare rules.</summary>
public static class GameReplay
{
    /// <summary>
    /// A model standing where the record began; <paramref name="chance"/> is the game's own chance,
    /// put where it stood then.
    /// </summary>
    public static BoardModel StartOf(GameRecord record, GameChance chance, BoardModel? into = null)
    {
        chance.Resume(record.Seed, record.Draws);
        var model = into ?? new BoardModel(chance);
        model.Target = record.Target;
        model.Levels = record.Levels;
        model.TotalCell = record.TotalCell;
        model.MovesCount = 0;
        model.SetValues(record.Start);
        return model;
    }

    /// <summary>
    /// Plays the first <paramref name="entries"/> entries of the record (all of them by default) and
    /// returns the model where the game then stood; null with <paramref name="fault"/> set when an
    /// entry is not a move the rules allow (tiles not next to each other, values not equal, a tile
    /// taken twice, a move after the game ended).
    /// </summary>
    /// <param name="into">A model to play on (made on <paramref name="chance"/>), so that playing again allocates nothing.</param>
    public static BoardModel? Play(GameRecord record, out string? fault, int entries = int.MaxValue, GameChance? chance = null, BoardModel? into = null)
    {
        chance ??= new GameChance(record.Seed);
        var model = StartOf(record, chance, into);
        fault = null;
        var played = 0;
        var move = 0;
        var over = model.FindMove() < 0;
        foreach (var tiles in record.GetEntries())
        {
            if (played++ >= entries) break;
            if (tiles.IsEmpty)
            {
                DealtAgain(model);
                continue;
            }
            move++;
            if (over) { fault = $"move {move} comes after the game ended"; return null; }
            if (!Allowed(model, tiles)) { fault = $"move {move} is not one the rules allow"; return null; }
            over = model.Move(tiles).GameOver;
        }
        return model;
    }

    /// <summary>
    /// The board on screen, dealt from a position of a game watched again, takes that position's
    /// draw history: what each tile drew last and the forced 16's count (its values are the same).
    /// </summary>
    public static void TakeDrawsOf(BoardModel board, BoardModel position)
    {
        Span<int> values = stackalloc int[BoardRules.Count];
        board.Values.CopyTo(values);
        board.SetValues(values, position.LastDrawn);
        board.MovesCount = position.MovesCount;
    }

    /// <summary>The board dealt back from its saved values: each tile's last draw is its value, the forced 16's count starts again.</summary>
    public static void DealtAgain(BoardModel model)
    {
        Span<int> values = stackalloc int[BoardRules.Count];
        model.Values.CopyTo(values);
        model.SetValues(values);
        model.MovesCount = 0;
    }

    /// <summary>
    /// Whether a selection is one the board takes: one tile (a deposit when it has reached the
    /// target, else nothing), or tiles each next to the one before, all different, of one value.
    /// </summary>
    public static bool Allowed(BoardModel model, ReadOnlySpan<int> tiles)
    {
        if (tiles.IsEmpty || tiles.Length > BoardRules.Count) return false;
        var values = model.Values;
        var seen = 0;
        for (var k = 0; k < tiles.Length; k++)
        {
            var t = tiles[k];
            if ((uint)t >= BoardRules.Count || (seen & (1 << t)) != 0) return false;
            seen |= 1 << t;
            if (k == 0) continue;
            if (values[t] != values[tiles[0]] || !Adjacent(tiles[k - 1], t)) return false;
        }
        return true;
    }

    public static bool Adjacent(int a, int b)
    {
        int ra = a / BoardRules.Cols, ca = a % BoardRules.Cols, rb = b / BoardRules.Cols, cb = b % BoardRules.Cols;
        return Math.Abs(ra - rb) + Math.Abs(ca - cb) == 1;
    }

    /// <summary>Whether the model stands exactly where a board stored with these values and counters stands.</summary>
    public static bool SameAs(BoardModel model, GameChance chance, ReadOnlySpan<int> values, int target, int levels, int totalCell, int seed, int draws) =>
        model.Values.SequenceEqual(values) && model.Target == target && model.Levels == levels && model.TotalCell == totalCell
        && chance.StartSeed == seed && chance.Draws == draws;
}
