using System.Runtime.InteropServices;
using RColor = Raylib_cs.Color;

namespace Tallowick.Desktop;

/// <summary>The kinds of draw call a frame is written down as.</summary>
internal enum DrawOp : int { Texture, Rect, RectLines, Rounded, RoundedLines, Circle, Ring, Ellipse, EllipseRing, LineEx, Text }

/// <summary>
/// One draw call with everything that decides its pixels: plain numbers only, so two frames
/// compare byte for byte. Pictures are named by texture and version, texts by their place in
/// the frame's text list, fonts by their texture.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawCommand
{
    public DrawOp Op;
    public int A, B, C, D;
    public float F0, F1, F2, F3, F4, F5, F6, F7;
    public RColor Color;
}
