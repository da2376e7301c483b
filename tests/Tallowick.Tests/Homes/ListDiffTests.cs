using Tallowick.Desktop;

namespace Tallowick.Tests.Homes;

/// <summary>
/// Pairing a frame's draw commands with the last frame's: the pairs are equal items in order, and
/// there are as many as the longest common run allows, so no unchanged command is drawn again for
/// an item that came or went before it.
/// </summary>
public class ListDiffTests
{
    private readonly struct Ints : IPairs
    {
        private readonly int[] _a, _b;
        public Ints(int[] a, int[] b) { _a = a; _b = b; }
        public bool Same(int i, int j) => _a[i] == _b[j];
    }

    [Theory]
    [InlineData(1, 0, 0)]      // empty lists
    [InlineData(2, 40, 0)]     // the same list
    [InlineData(3, 40, 3)]     // a few sparks come and go
    [InlineData(4, 150, 30)]   // a busy frame
    [InlineData(5, 1, 1)]
    [InlineData(6, 120, 70)]
    public void Pairs_equal_items_in_order_and_as_many_as_the_longest_common_run(int seed, int length, int edits)
    {
        var rnd = new Random(seed);
        for (var round = 0; round < 50; round++)
        {
            var a = Enumerable.Range(0, length).Select(_ => rnd.Next(8)).ToList();
            var b = new List<int>(a);
            for (var e = 0; e < edits; e++)
            {
                var at = rnd.Next(b.Count + 1);
                switch (rnd.Next(3))
                {
                    case 0: b.Insert(at, rnd.Next(8)); break;
                    case 1: if (at < b.Count) b.RemoveAt(at); break;
                    default: if (at < b.Count) b[at] = rnd.Next(8); break;
                }
            }
            var (x, y) = (a.ToArray(), b.ToArray());
            var diff = new ListDiff();
            var pairs = new Ints(x, y);
            Assert.True(diff.Run(ref pairs, x.Length, y.Length));

            var left = Enumerable.Range(0, x.Length).Where(i => diff.OldMate[i] >= 0).Select(i => x[i]).ToArray();
            var right = Enumerable.Range(0, y.Length).Where(j => diff.NewMate[j] >= 0).Select(j => y[j]).ToArray();
            Assert.Equal(left, right);
            Assert.Equal(LongestCommonRun(x, y), left.Length);
        }
    }

    [Fact]
    public void Lists_that_differ_in_more_than_it_looks_for_are_left_unpaired()
    {
        var x = Enumerable.Range(0, ListDiff.MaxEdits).ToArray();
        var y = Enumerable.Range(1000, ListDiff.MaxEdits).ToArray();
        var pairs = new Ints(x, y);
        Assert.False(new ListDiff().Run(ref pairs, x.Length, y.Length));
    }

    private static int LongestCommonRun(int[] a, int[] b)
    {
        var t = new int[a.Length + 1, b.Length + 1];
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
                t[i, j] = a[i - 1] == b[j - 1] ? t[i - 1, j - 1] + 1 : Math.Max(t[i - 1, j], t[i, j - 1]);
        return t[a.Length, b.Length];
    }
}
