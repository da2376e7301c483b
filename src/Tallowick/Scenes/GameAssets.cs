using Tallowick.Platform;
using Tallowick.Shell.Audio;

namespace Tallowick.Scenes;

/// <summary>
/// The pictures and sounds of the game, made by code once per run and shared by every scene
/// (they never change). Materials are made per scene, since scenes recolour them.
/// </summary>
public static class GameAssets
{
    private static readonly object Gate = new();
    private static Picture[]? _faces;
    private static Dictionary<string, Picture>? _pictures;
    private static Dictionary<string, AudioClip>? _clips;

    public static IReadOnlyList<Picture> Faces { get { Ensure(); return _faces!; } }

    public static Picture Picture(string name) { Ensure(); return _pictures![name]; }

    public static AudioClip Clip(string name) { Ensure(); return _clips![name]; }

    private static void Ensure()
    {
        if (_faces is not null) return;
        lock (Gate)
        {
            if (_faces is not null) return;
            var pictures = new Dictionary<string, Picture>(StringComparer.Ordinal);
            var faces = new Picture[20];
            for (var i = 0; i < 20; i++) faces[i] = Blank("Face" + i);
            foreach (var n in new[] { "Rounded", "Ring", "Glow", "Hand", "DoubleTap", "Particle", "Icon", "Loading", "Pill" })
                pictures[n] = Blank(n);
            var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            foreach (var (name, clip) in SoundBank.All()) clips[name] = clip;
            _pictures = pictures;
            _clips = clips;
            _faces = faces;
        }
    }

    private static Picture Blank(string name)
    {
        var p = new Picture(name, 4, 4);
        Array.Fill(p.Pixels, (byte)255);
        return p;
    }
}

/// <summary>The colours of the game, by mode (0 Easy, 1 Moderate, 2 Difficult) and by tile face.</summary>
public static class Look
{
    public sealed record ModeColors(
        Color Background, Color BankBackdrop, Color ChainLine, Color Glow, Color Border, Color Badge,
        Color GameOverTitle, Color Panel, Color Button, Color ButtonText, Color Accent, Color BankText);

    public static readonly ModeColors[] Modes =
    {
        new(Color.FromHex(0x1B2A41), Color.FromHex(0x2E4A7A), Color.FromHex(0xFFD166), Color.FromHex(0xFFE8A3), Color.FromHex(0xFFD166), Color.FromHex(0xEF476F),
            Color.FromHex(0xFFD166), Color.FromHex(0x22344F), Color.FromHex(0x3A5A8C), Color.White, Color.FromHex(0x06D6A0), Color.White),
        new(Color.FromHex(0x1F2B24), Color.FromHex(0x2F6B4F), Color.FromHex(0xF4A261), Color.FromHex(0xFFD8B0), Color.FromHex(0xF4A261), Color.FromHex(0xE76F51),
            Color.FromHex(0xF4A261), Color.FromHex(0x26382E), Color.FromHex(0x3E7A5C), Color.White, Color.FromHex(0xE9C46A), Color.White),
        new(Color.FromHex(0x2A1B2E), Color.FromHex(0x6B2F5E), Color.FromHex(0x9BF6FF), Color.FromHex(0xCFFAFF), Color.FromHex(0x9BF6FF), Color.FromHex(0xFF6B6B),
            Color.FromHex(0xFF8FAB), Color.FromHex(0x362338), Color.FromHex(0x7A3E6E), Color.White, Color.FromHex(0xFFC6FF), Color.White),
    };

    public static readonly Color[] FaceColors =
    {
        Color.FromHex(0x8ECAE6), Color.FromHex(0x6FB8E0), Color.FromHex(0x56A8D8), Color.FromHex(0x48CAE4), Color.FromHex(0x4CC9B0),
        Color.FromHex(0x52B788), Color.FromHex(0x74C69D), Color.FromHex(0x95D5B2), Color.FromHex(0xB5E48C), Color.FromHex(0xD9ED92),
        Color.FromHex(0xFFE066), Color.FromHex(0xFFD166), Color.FromHex(0xFFB703), Color.FromHex(0xFB8500), Color.FromHex(0xF77F00),
        Color.FromHex(0xF3722C), Color.FromHex(0xF94144), Color.FromHex(0xE63946), Color.FromHex(0xD62F6B), Color.FromHex(0xB5179E),
    };

    public static readonly Color[] NumberColors = Enumerable.Repeat(Color.FromHex(0x1B1B1B), 20).ToArray();
}
