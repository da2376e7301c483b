namespace Tallowick.Desktop;

/// <summary>Whether item <c>i</c> of the first list equals item <c>j</c> of the second.</summary>
internal interface IPairs
{
    bool Same(int i, int j);
}

/// <summary>
/// A longest run of items two lists have in common, in order (the last frame's draw commands and
/// this frame's), found by the greedy walk over the edit graph in O((N + M) D) steps, where D,
/// the items that come or go, is small from one frame to the next. It gives up past
/// <see cref="MaxEdits"/>. The arrays are kept from run to run, so a frame allocates nothing.
/// </summary>
internal sealed class ListDiff
{
    public const int MaxEdits = 160;
    private const int Width = 2 * MaxEdits + 1;
    // The furthest x reached on each diagonal k (at k + MaxEdits), after each number of edits.
    private readonly int[] _trace = new int[(MaxEdits + 1) * Width];
    private readonly int[] _v = new int[Width + 2];
    /// <summary>After <see cref="Run{T}"/>: for each item of either list, the place of the equal item of the other it was paired with, or -1.</summary>
    public int[] OldMate = new int[256], NewMate = new int[256];

    /// <summary>
    /// Pairs up the first <paramref name="n"/> items with the second <paramref name="m"/>; false
    /// when more than <paramref name="limit"/> (at most <see cref="MaxEdits"/>) items come or go.
    /// </summary>
    public bool Run<T>(ref T pairs, int n, int m, int limit = MaxEdits) where T : struct, IPairs
    {
        if (OldMate.Length < n) OldMate = new int[Math.Max(n, OldMate.Length * 2)];
        if (NewMate.Length < m) NewMate = new int[Math.Max(m, NewMate.Length * 2)];
        Array.Fill(OldMate, -1, 0, n);
        Array.Fill(NewMate, -1, 0, m);
        if (n == 0 || m == 0) return true;
        var max = Math.Min(Math.Min(limit, MaxEdits), n + m);
        const int off = MaxEdits;
        var v = _v;
        v[off + 1] = 0;
        var found = -1;
        for (var d = 0; d <= max && found < 0; d++)
        {
            // What the steps so far reached on the diagonals this step reads, for the walk back.
            if (d > 0) Array.Copy(v, off - d + 1, _trace, d * Width + off - d + 1, 2 * d - 1);
            for (var k = -d; k <= d; k += 2)
            {
                var x = k == -d || (k != d && v[off + k - 1] < v[off + k + 1]) ? v[off + k + 1] : v[off + k - 1] + 1;
                var y = x - k;
                while (x < n && y < m && pairs.Same(x, y)) { x++; y++; }
                v[off + k] = x;
                if (x >= n && y >= m) { found = d; break; }
            }
        }
        if (found < 0) return false;

        // Walk back from the end, marking the diagonal runs as paired.
        int px = n, py = m, paired = 0;
        for (var d = found; d > 0; d--)
        {
            var row = d * Width + off;
            var k = px - py;
            var down = k == -d || (k != d && _trace[row + k - 1] < _trace[row + k + 1]);
            var prevK = down ? k + 1 : k - 1;
            var prevX = _trace[row + prevK];
            var prevY = prevX - prevK;
            // Right after its edit the walk stood at (prevX, prevY + 1) or (prevX + 1, prevY).
            int sx = down ? prevX : prevX + 1, sy = down ? prevY + 1 : prevY;
            while (px > sx && py > sy) { px--; py--; OldMate[px] = py; NewMate[py] = px; paired++; }
            px = prevX; py = prevY;
        }
        while (px > 0 && py > 0) { px--; py--; OldMate[px] = py; NewMate[py] = px; paired++; }
        return px == 0 && py == 0 && Check(ref pairs, n, m, paired);
    }

    /// <summary>The pairs, taken in order, are equal items: anything else, and the caller treats both lists as changed.</summary>
    private bool Check<T>(ref T pairs, int n, int m, int paired) where T : struct, IPairs
    {
        int i = 0, j = 0;
        for (var p = 0; p < paired; p++)
        {
            while (i < n && OldMate[i] < 0) i++;
            while (j < m && NewMate[j] < 0) j++;
            if (i >= n || j >= m || OldMate[i] != j || !pairs.Same(i, j)) return false;
            i++; j++;
        }
        while (i < n && OldMate[i] < 0) i++;
        while (j < m && NewMate[j] < 0) j++;
        return i == n && j == m;
    }
}
