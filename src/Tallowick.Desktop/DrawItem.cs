using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>What a drawn component is, for the recorder to encode it.</summary>
internal enum DrawKind : byte { Surface, Label, Fill, Line, Particles }

/// <summary>A component to draw, at its depth and its place in the scene's order.</summary>
internal struct DrawItem : IComparable<DrawItem>
{
    public float Z;
    public int Order;
    public Component Component;
    public DrawKind Kind;

    // Farther (larger z) first; equal depths keep the scene's order.
    public readonly int CompareTo(DrawItem other)
    {
        var c = other.Z.CompareTo(Z);
        return c != 0 ? c : Order.CompareTo(other.Order);
    }
}
