using System.Numerics;
using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Scenes.Art;

namespace Tallowick.Scenes;

/// <summary>Small helpers that keep the scene builders readable.</summary>
internal static class SceneKit
{
    /// <summary>An object under <paramref name="parent"/>, in its engine.</summary>
    public static GameObject Obj(string name, GameObject parent, float x, float y, float z = 0f) => At(new GameObject(parent.Engine, name, parent), x, y, z);

    /// <summary>An object at the top of the scene that <paramref name="engine"/> is building.</summary>
    public static GameObject Obj(Engine engine, string name, float x, float y, float z = 0f) => At(new GameObject(engine, name), x, y, z);

    private static GameObject At(GameObject go, float x, float y, float z)
    {
        go.LocalPosition = new Vector3(x, y, z);
        return go;
    }

    /// <summary>The screen's camera: 8 world units from centre to top, ten units in front of the scene.</summary>
    public static Camera ScreenCamera(Engine engine, string name, Color background)
    {
        var cam = Obj(engine, name, 0, 0, -10).AddComponent<Camera>();
        cam.HalfHeight = 8f;
        cam.Background = background;
        return cam;
    }

    public static Surface Panel(GameObject go, float w, float h, Material m, SurfaceShape shape = SurfaceShape.RoundedRectangle, float roundness = 0.3f)
    {
        var s = go.AddComponent<Surface>();
        s.Width = w; s.Height = h; s.Material = m; s.Shape = shape; s.Roundness = roundness;
        return s;
    }

    public static T Text<T>(GameObject go, string text, Color color, float charSize, float fontSize = 40f) where T : TextLabel, new()
    {
        var t = go.AddComponent<T>();
        t.Text = text; t.Color = color; t.CharacterSize = charSize; t.FontSize = fontSize;
        return t;
    }

    public static TextLabel Label(GameObject parent, string name, string text, float x, float y, float z, Color color, float height) =>
        Text<TextLabel>(Obj(name, parent, x, y, z), text, color, height / 4f);

    /// <summary>A label at the top of the scene that <paramref name="engine"/> is building.</summary>
    public static TextLabel Label(Engine engine, string name, string text, float x, float y, float z, Color color, float height) =>
        Text<TextLabel>(Obj(engine, name, x, y, z), text, color, height / 4f);

    /// <summary>A button: a pickable rounded panel with a centred caption.</summary>
    public static GameObject Button(string name, GameObject parent, float x, float y, float z, float w, float h, Material face, string caption, Color textColor, float textHeight = 0.32f)
    {
        var go = Obj(name, parent, x, y, z);
        face.MainPicture ??= GameAssets.RoundedFor(w, h);
        Panel(go, w, h, face, SurfaceShape.Rectangle);
        var pick = go.AddComponent<PickShape>();
        pick.Size = new Vector3(w, h, 1f);
        go.AddComponent<Focusable>();
        if (caption.Length > 0) Label(go, name + "Caption", caption, 0f, 0f, -0.01f, textColor, textHeight);
        return go;
    }

    /// <summary>Puts every keyboard place under <paramref name="root"/> on <paramref name="layer"/> (a panel over the screen).</summary>
    public static void KeyboardLayer(GameObject root, int layer)
    {
        if (root.GetComponent<Focusable>() is { } own) own.Layer = layer;
        foreach (var child in root.Children) KeyboardLayer(child, layer);
    }

    /// <summary>The keyboard of a screen, with its ring: a rounded outline in the screen's accent colour.</summary>
    public static KeyboardFocus Keyboard(Camera cam, Color ring)
    {
        var holder = new GameObject(cam.Engine, "Keyboard");
        var focus = holder.AddComponent<KeyboardFocus>();
        focus.Cam = cam;
        var ringGo = new GameObject(cam.Engine, "FocusRing");
        var surface = Panel(ringGo, 1f, 1f, Mat("FocusRing", ring), SurfaceShape.RoundedRectangle, 0.3f);
        surface.Outline = 0.08f;
        focus.Ring = surface;
        return focus;
    }

    public static Material Mat(string name, Color c, Picture? p = null) => new(name, c, p);
}
