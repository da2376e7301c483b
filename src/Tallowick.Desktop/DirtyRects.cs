namespace Tallowick.Desktop;

/// <summary>A rectangle of framebuffer pixels, top-left origin, right and bottom edges excluded.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public bool Overlaps(in PixelBox o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public PixelBox Union(in PixelBox o) =>
        new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelBox Intersect(in PixelBox o) =>
        new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public PixelBox Grow(int by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
}

/// <summary>
/// The parts of the window a frame draws again: a few rectangles. A box added is merged with any it
/// overlaps or nearly touches; past <see cref="Capacity"/> the two whose union wastes least are
/// merged, so a handful of far-apart changes stay a handful of small rectangles.
/// </summary>
internal sealed class DirtyRects
{
    public const int Capacity = 6;
    // Boxes closer than this are drawn as one: a second pass over the commands costs more than a strip.
    private const int Near = 8;

    private readonly PixelBox[] _boxes = new PixelBox[Capacity + 1];
    private PixelBox _within;

    public int Count { get; private set; }
    public PixelBox this[int i] => _boxes[i];

    public long Area
    {
        get
        {
            long a = 0;
            for (var i = 0; i < Count; i++) a += _boxes[i].Area;
            return a;
        }
    }

    public bool Overlaps(in PixelBox box)
    {
        for (var i = 0; i < Count; i++) if (_boxes[i].Overlaps(box)) return true;
        return false;
    }

    /// <summary>Empties the set; every box added later is clipped to <paramref name="within"/>.</summary>
    public void Reset(in PixelBox within)
    {
        Count = 0;
        _within = within;
    }

    public void Add(PixelBox box)
    {
        box = box.Intersect(_within);
        if (box.IsEmpty) return;
        for (var i = 0; i < Count; i++)
        {
            if (!_boxes[i].Grow(Near).Overlaps(box)) continue;
            box = box.Union(_boxes[i]);
            _boxes[i] = _boxes[--Count];
            i = -1; // the grown box may now reach others
        }
        _boxes[Count++] = box;
        if (Count <= Capacity) return;

        int bi = 0, bj = 1;
        var least = long.MaxValue;
        for (var i = 0; i < Count; i++)
            for (var j = i + 1; j < Count; j++)
            {
                var waste = _boxes[i].Union(_boxes[j]).Area - _boxes[i].Area - _boxes[j].Area;
                if (waste < least) { least = waste; bi = i; bj = j; }
            }
        var merged = _boxes[bi].Union(_boxes[bj]);
        _boxes[bj] = _boxes[--Count]; // bj first: it is the later one, so bi stays where it is
        _boxes[bi] = _boxes[--Count];
        Add(merged);
    }
}
