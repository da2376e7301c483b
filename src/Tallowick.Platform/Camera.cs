using System.Numerics;

namespace Tallowick.Platform;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>
/// An orthographic camera looking along +z from its object's position. It shows
/// <see cref="HalfHeight"/> world units above and below its centre, and as much across as the
/// screen's aspect gives. Things farther along +z are drawn first.
/// </summary>
public sealed class Camera : Component
{
    public float HalfHeight = 8f;
    public Color Background = Color.Black;

    public float HalfWidth => HalfHeight * Engine.ScreenWidth / Engine.ScreenHeight;

    /// <summary>The world point (at the camera's depth) under a screen pixel.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var c = Position;
        var x = c.X + (screen.X / Engine.ScreenWidth * 2f - 1f) * HalfWidth;
        var y = c.Y + (1f - screen.Y / Engine.ScreenHeight * 2f) * HalfHeight;
        return new Vector2(x, y);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Position;
        var sx = ((world.X - c.X) / HalfWidth + 1f) * 0.5f * Engine.ScreenWidth;
        var sy = (1f - (world.Y - c.Y) / HalfHeight) * 0.5f * Engine.ScreenHeight;
        return new Vector2(sx, sy);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var w = ScreenToWorld(screen);
        return new Ray(new Vector3(w.X, w.Y, Position.Z), Vector3.UnitZ);
    }
}

/// <summary>An axis-aligned box that pick rays can hit, centred on its object, sized in local units.</summary>
public sealed class PickShape : Component
{
    public Vector3 Size = new(1, 1, 1);
    public Vector3 Center;
}

/// <summary>What a pick ray hit.</summary>
public struct RayHit
{
    public GameObject? GameObject;
    public float Distance;
    public Vector3 Point;
    public readonly bool Hit => GameObject is not null;
}

public static class Physics
{
    public const float DefaultRayLength = 40f;

    /// <summary>The nearest enabled pick shape of an active object along the ray, up to <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = DefaultRayLength) =>
        Engine.Running.Raycast(ray, out hit, maxDistance);
}
