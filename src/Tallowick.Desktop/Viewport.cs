using System.Numerics;

namespace Tallowick.Desktop;

/// <summary>
/// Where the game screen sits in the window: the largest rectangle of the game's aspect that
/// fits, centred, with margins around it. In window coordinates (what raylib draws in).
/// </summary>
internal readonly struct Viewport
{
    public readonly float X, Y, Width, Height;
    /// <summary>Framebuffer pixels per window unit (above 1 on high-density screens).</summary>
    public readonly float PixelDensity;

    public Viewport(float x, float y, float width, float height, float density)
    {
        X = x; Y = y; Width = width; Height = height; PixelDensity = density;
    }

    public static Viewport Fit(float windowWidth, float windowHeight, int gameWidth, int gameHeight, float density)
    {
        var scale = MathF.Min(windowWidth / gameWidth, windowHeight / gameHeight);
        if (!(scale > 0)) scale = 1e-3f;
        var w = gameWidth * scale;
        var h = gameHeight * scale;
        // Whole window units, so edges stay sharp.
        var x = MathF.Floor((windowWidth - w) * 0.5f);
        var y = MathF.Floor((windowHeight - h) * 0.5f);
        return new Viewport(x, y, w, h, density);
    }

    /// <summary>A window point in game-screen pixels (top-left origin); outside the view it goes past the edges.</summary>
    public Vector2 WindowToGame(Vector2 window, int gameWidth, int gameHeight) =>
        new((window.X - X) / Width * gameWidth, (window.Y - Y) / Height * gameHeight);
}
