using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tallowick.Scenes.Art;

/// <summary>
/// Signed distances of simple shapes, in pixels: negative inside, positive outside. Pictures are
/// drawn by turning a distance into coverage over about a pixel, which gives clean, anti-aliased
/// edges at any size.
/// </summary>
internal static class Sdf
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Circle(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>A box centred on (cx, cy) with half sizes hw, hh and corner radius r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float RoundBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A segment from (ax, ay) to (bx, by) thickened by r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    /// <summary>A triangle with apex (cx, top), base from (cx - halfBase, bottom) to (cx + halfBase, bottom).</summary>
    public static float Triangle(float x, float y, float cx, float top, float halfBase, float bottom)
    {
        // Exact distance for an isosceles triangle, apex up (y grows downwards).
        float px = MathF.Abs(x - cx), py = y - top;
        float qx = halfBase, qy = bottom - top;
        // segment from apex (0,0) to base corner (qx, qy)
        float t = Math.Clamp((px * qx + py * qy) / (qx * qx + qy * qy), 0f, 1f);
        float ax = px - qx * t, ay = py - qy * t;
        // base segment y = qy, x in [0, qx]
        float bx = px - Math.Clamp(px, 0f, qx), by = py - qy;
        float d = MathF.Min(ax * ax + ay * ay, bx * bx + by * by);
        // inside when below the slanted edge and above the base
        bool inside = py <= qy && px * qy - py * qx <= 0;
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    /// <summary>An outline of width w centred on the edge of a shape of distance d.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Ring(float d, float w) => MathF.Abs(d) - w * 0.5f;

    /// <summary>Coverage of a pixel at distance d, anti-aliased over aa pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cover(float d, float aa = 1f) => SmoothStep(aa * 0.5f, -aa * 0.5f, d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
