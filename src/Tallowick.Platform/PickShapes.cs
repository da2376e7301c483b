/*
 * Keeps a list of pick shapes and finds the nearest one a ray meets by testing each in turn. Add
 * and Remove maintain the list; Raycast tidies it, builds a world-space box per shape from its
 * object's position and scale, and lets Slab measure the distance. Boxes stay aligned to the world
 * axes, since no rotation enters the sum.
 */
using System.Numerics;

namespace Tallowick.Platform;

/// <summary>The engine's enabled pick shapes, and the ray cast against them (the nearest box a ray enters).</summary>
internal sealed class PickShapes
{
    private readonly List<PickShape?> _shapes = new(64);
    private bool _dirty;

    public void Add(PickShape shape) => _shapes.Add(shape);

    /// <summary>
    /// Blanks the slot instead of shifting the list, so indexes stay put until the next Raycast
    /// compacts it; an unknown shape changes nothing.
    /// </summary>
    public void Remove(PickShape shape)
    {
        var i = _shapes.IndexOf(shape);
        if (i >= 0) { _shapes[i] = null; _dirty = true; }
    }

    public bool Raycast(Ray ray, out RayHit hit, float maxDistance)
    {
        if (_dirty) { ComponentLife.Compact(_shapes); _dirty = false; }
        hit = default;
        var best = float.PositiveInfinity;
        for (var i = 0; i < _shapes.Count; i++)
        {
            var s = _shapes[i];
            if (s is null || !s.EnabledCalled || !s.Enabled) continue;
            var go = s.GameObject;
            var scale = go.LossyScale;
            var centre = go.Position + scale * s.Center;
            // Abs keeps min below max under a negative scale: scale -2 and size 3 give a
            // half-extent of 3.
            var half = Vector3.Abs(scale * s.Size) * 0.5f;
            if (!Slab(ray, centre - half, centre + half, out var dist)) continue;
            // On equal distances the shape met first in the list stays the hit.
            if (dist > maxDistance || dist >= best) continue;
            best = dist;
            hit.GameObject = go;
            hit.Distance = dist;
            hit.Point = ray.Origin + ray.Direction * dist;
        }
        return hit.GameObject is not null;
    }

    private static bool Slab(Ray ray, Vector3 min, Vector3 max, out float dist)
    {
        // Starting at 0 rejects boxes behind the ray and gives distance 0 from inside one. Along
        // one axis, origin 0, direction 1 and box 2 to 4 give 2.
        var tmin = 0f;
        var tmax = float.PositiveInfinity;
        dist = 0f;
        for (var a = 0; a < 3; a++)
        {
            var o = a == 0 ? ray.Origin.X : a == 1 ? ray.Origin.Y : ray.Origin.Z;
            var d = a == 0 ? ray.Direction.X : a == 1 ? ray.Direction.Y : ray.Direction.Z;
            var lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            var hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // A ray parallel to this axis would divide by almost zero; it can only hit if its
            // origin already lies between the two faces.
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        dist = tmin;
        return true;
    }
}
