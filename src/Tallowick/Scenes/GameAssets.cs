using Tallowick.Platform;
using Tallowick.Scenes.Art;
using Tallowick.Shell.Audio;

namespace Tallowick.Scenes;

/// <summary>
/// The pictures and sounds of the game, made by code once per process and shared by every scene
/// of every engine: they are plain data that never changes (each backend keeps its own textures
/// and sounds made from them), so sharing them shares no state. Materials are made per scene,
/// since scenes recolour them.
/// </summary>
public static class GameAssets
{
    /// <summary>Tile faces are drawn at this many pixels per world unit.</summary>
    public const int TilePixelsWide = 192, TilePixelsHigh = 128;

    private static readonly object Gate = new();
    private static volatile Picture[]? _faces;
    private static Dictionary<string, Picture>? _pictures;
    private static volatile Dictionary<string, AudioClip>? _clips;
    private static readonly Dictionary<(int, int, int), Picture> Rounded = new();

    public static IReadOnlyList<Picture> Faces { get { EnsurePictures(); return _faces!; } }

    public static Picture Picture(string name) { EnsurePictures(); return _pictures![name]; }

    public static AudioClip Clip(string name) { EnsureClips(); return _clips![name]; }

    /// <summary>A white rounded rectangle for a button or panel of w x h world units.</summary>
    public static Picture RoundedFor(float w, float h, float cornerFraction = 0.45f)
    {
        const float ppu = 80f;
        var key = ((int)MathF.Round(w * ppu), (int)MathF.Round(h * ppu), (int)MathF.Round(cornerFraction * 100));
        lock (Gate)
        {
            if (Rounded.TryGetValue(key, out var p)) return p;
            var radius = MathF.Min(key.Item1, key.Item2) * cornerFraction * 0.5f;
            p = Pictures.RoundedRect(key.Item1, key.Item2, radius, name: $"Rounded{key.Item1}x{key.Item2}");
            Rounded[key] = p;
            return p;
        }
    }

    private static void EnsurePictures()
    {
        if (_faces is not null) return;
        lock (Gate)
        {
            if (_faces is not null) return;
            var faces = new Picture[Palette.FaceCount];
            Parallel.For(0, faces.Length, i => faces[i] = Pictures.TileFace(i, TilePixelsWide, TilePixelsHigh));
            _pictures = new Dictionary<string, Picture>(StringComparer.Ordinal)
            {
                ["Ring"] = Pictures.BorderRing(8f, TilePixelsWide, TilePixelsHigh),
                ["Glow"] = Pictures.Glow(TilePixelsWide, TilePixelsHigh),
                ["Badge"] = Pictures.Badge(),
                ["Bubble"] = Pictures.Bubble(),
                ["Hand"] = Pictures.Hand(),
                ["DoubleTap"] = Pictures.DoubleTapSign(),
                ["Particle"] = Pictures.ParticleSprite(),
                ["Icon"] = Pictures.WindowIcon(),
                ["Loading"] = Pictures.LoadingPicture(),
            };
            _faces = faces;
        }
    }

    private static void EnsureClips()
    {
        if (_clips is not null) return;
        lock (Gate)
        {
            if (_clips is not null) return;
            var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            foreach (var (name, clip) in SoundBank.All()) clips[name] = clip;
            _clips = clips;
        }
    }

    /// <summary>The window icon, for the desktop backend.</summary>
    public static Picture WindowIcon => Picture("Icon");
}
