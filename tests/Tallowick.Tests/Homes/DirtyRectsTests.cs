using Tallowick.Desktop;

namespace Tallowick.Tests.Homes;

/// <summary>The rectangles a frame draws again: whatever is added stays covered, within the view, in a few rectangles.</summary>
public class DirtyRectsTests
{
    [Theory]
    [InlineData(1, 4)]    // a few boxes: some merge, some stay apart
    [InlineData(2, 60)]   // far more than fit: the pairs that waste least are merged
    [InlineData(3, 60)]
    public void Every_pixel_added_stays_covered_by_a_few_rectangles_inside_the_view(int seed, int boxes)
    {
        const int Size = 320;
        var view = new PixelBox(10, 20, 300, 310);
        var rnd = new Random(seed);
        var set = new DirtyRects();
        set.Reset(view);
        var wanted = new bool[Size, Size];
        for (var n = 0; n < boxes; n++)
        {
            // Some reach past the view's edges, some are a single pixel.
            int x = rnd.Next(-5, Size), y = rnd.Next(-5, Size);
            var box = new PixelBox(x, y, x + rnd.Next(1, 14), y + rnd.Next(1, 14));
            set.Add(box);
            var clipped = box.Intersect(view);
            for (var py = Math.Max(0, clipped.Y0); py < clipped.Y1; py++)
                for (var px = Math.Max(0, clipped.X0); px < clipped.X1; px++)
                    wanted[px, py] = true;

            Assert.InRange(set.Count, 0, DirtyRects.Capacity);
            for (var i = 0; i < set.Count; i++)
                Assert.True(set[i].Intersect(view) == set[i], $"{set[i]} reaches out of the view");
            for (var py = 0; py < Size; py++)
                for (var px = 0; px < Size; px++)
                {
                    if (!wanted[px, py]) continue;
                    var covered = false;
                    for (var i = 0; i < set.Count && !covered; i++)
                        covered = set[i].Overlaps(new PixelBox(px, py, px + 1, py + 1));
                    Assert.True(covered, $"pixel {px},{py} was added but is no longer to be drawn (after box {n + 1}: {box})");
                }
        }
    }
}
