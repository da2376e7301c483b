using Tallowick.Rules.Model;

namespace Tallowick.Solver;

/// <summary>
/// Lists the moves the game accepts on a position: every tap on a bankable tile, every pair, and
/// every chain, a simple path of three or more equal neighbours that leaves out the bank. Chains
/// that empty the same tiles, end on the same tile and start on the same tile play out alike (the
/// same sum in the same place, the same tiles refilled, the first of them drawing first), so only
/// the first of them is listed. Very large equal groups are cut off at <see cref="MaxMoves"/>
/// moves and <see cref="MaxSteps"/> path steps. Allocates nothing after construction.
/// </summary>
public sealed class MoveGenerator
{
    public const int MaxMoves = 160;
    public const int MaxSteps = 6000;

    private const int TableSize = 1 << 12;
    private readonly int[] _keys = new int[TableSize];
    private readonly int[] _stamps = new int[TableSize];
    private int _stamp;

    private SolverPosition _p;
    private int _count, _steps, _limit;
    private SolverMove _path;
    private SolverMove[] _into = Array.Empty<SolverMove>();
    private int _offset;

    /// <summary>Writes the moves into <paramref name="into"/> from <paramref name="offset"/> (room for <see cref="MaxMoves"/>) and answers how many.</summary>
    public int Generate(in SolverPosition p, SolverMove[] into, int offset)
    {
        _p = p;
        _into = into;
        _offset = offset;
        _count = 0;
        _steps = 0;
        _limit = Math.Min(MaxMoves, into.Length - offset);
        if (++_stamp == 0) { Array.Clear(_stamps); _stamp = 1; }

        var t = p.Target;
        for (var i = 0; i < BoardRules.Count && _count < _limit; i++)
        {
            if (i == SolverPosition.Bank || p.Values[i] < t) continue;
            ref var m = ref into[offset + _count++];
            m.Length = 1;
            m.Tiles[0] = (byte)i;
        }
        for (var i = 0; i < BoardRules.Count; i++)
        {
            if (i == SolverPosition.Bank) continue;
            _path.Tiles[0] = (byte)i;
            _path.Length = 1;
            Extend(i, 1 << i, p.Values[i]);
        }
        _into = Array.Empty<SolverMove>();
        return _count;
    }

    private void Extend(int at, int mask, int value)
    {
        var n = SolverPosition.Neighbours;
        for (var s = 0; s < 4; s++)
        {
            if (_count >= _limit || ++_steps > MaxSteps) return;
            int next = n[at * 4 + s];
            if (next < 0 || next == SolverPosition.Bank || (mask & (1 << next)) != 0 || _p.Values[next] != value) continue;
            var len = _path.Length;
            _path.Tiles[len] = (byte)next;
            _path.Length = len + 1;
            var m2 = mask | (1 << next);
            if (len + 1 == 2 || Fresh(m2 | (next << 21) | (_path.Tiles[0] << 26)))
            {
                _into[_offset + _count++] = _path;
            }
            Extend(next, m2, value);
            _path.Length = len;
        }
    }

    private bool Fresh(int key)
    {
        var slot = (int)((uint)(key * -1640531535) >> 20);
        while (true)
        {
            if (_stamps[slot] != _stamp)
            {
                _stamps[slot] = _stamp;
                _keys[slot] = key;
                return true;
            }
            if (_keys[slot] == key) return false;
            slot = (slot + 1) & (TableSize - 1);
        }
    }
}
