using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The font sizes a scene's labels ask for, shown or not, as the scene is scaled into the window:
/// handed to the font cache to make whenever the scene or its scale changes, so that a label
/// that appears finds its size made. A label scaled to about nothing (something that grows in to
/// a size of its own) is left to the background when it appears.
/// </summary>
internal sealed class SceneFontSizes
{
    private readonly FontCache _fonts;
    private readonly List<float> _sizes = new(32);
    // What the loaded font sizes were prepared for.
    private Scene? _scene;
    private float _ppu, _density;

    public SceneFontSizes(FontCache fonts) => _fonts = fonts;

    /// <summary>Prepares the sizes of the engine's scene at this scale, unless they are already.</summary>
    public void PrepareFor(Engine engine, float ppu, float density)
    {
        if (ReferenceEquals(engine.ActiveScene, _scene) && ppu == _ppu && density == _density) return;
        _scene = engine.ActiveScene;
        _ppu = ppu;
        _density = density;
        _sizes.Clear();
        foreach (var root in engine.AllRoots()) Add(root, 1f, ppu * density, _sizes);
        _fonts.Prepare(_sizes);
    }

    /// <summary>
    /// The font sizes the engine's scene will ask for when drawn into <paramref name="view"/>, as
    /// the first frame finds them: for making them before the window is open. Call from the thread
    /// that owns the engine.
    /// </summary>
    public static List<float> For(Engine engine, in Viewport view)
    {
        var sizes = new List<float>(32);
        if (engine.FindCamera() is not { } camera) return sizes;
        var ppu = view.Height / (2f * MathF.Max(1e-4f, camera.HalfHeight));
        foreach (var root in engine.AllRoots()) Add(root, 1f, ppu * view.PixelDensity, sizes);
        return sizes;
    }

    private static void Add(GameObject go, float parentScale, float pixelsPerUnit, List<float> into)
    {
        var scale = parentScale * MathF.Abs(go.LocalScale.Y);
        if (scale < 1e-4f) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not TextLabel t) continue;
            var pixels = t.LineHeight * scale * pixelsPerUnit;
            if (pixels >= 1f) into.Add(pixels);
        }
        var ch = go.Children;
        for (var i = 0; i < ch.Count; i++) Add(ch[i], scale, pixelsPerUnit, into);
    }
}
