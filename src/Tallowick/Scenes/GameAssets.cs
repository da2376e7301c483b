using Tallowick.Platform;
using Tallowick.Presentation;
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
    // Pictures and sounds are made under locks of their own, so a host can make both at once.
    private static readonly object ClipGate = new();
    private static readonly object LoadingGate = new();
    private static volatile Picture? _loading;
    private static volatile Picture[]? _faces;
    private static Dictionary<string, Picture>? _pictures;
    private static volatile Dictionary<string, AudioClip>? _clips;
    private static readonly Dictionary<(int, int, int), Picture> Rounded = new();

    public static IReadOnlyList<Picture> Faces { get { EnsurePictures(); return _faces!; } }

    private static readonly Picture[]?[] SetFaces = new Picture[]?[3];

    /// <summary>The tile faces of a set of tile colours (the standard ones are <see cref="Faces"/>).</summary>
    public static IReadOnlyList<Picture> FacesFor(TileColourSet set)
    {
        if (set == TileColourSet.Standard) return Faces;
        var i = (int)set;
        if (Volatile.Read(ref SetFaces[i]) is { } made) return made;
        lock (SetFaces)
        {
            if (SetFaces[i] is { } again) return again;
            var look = Palette.TileSetOf(set);
            var faces = new Picture[Palette.FaceCount];
            Parallel.For(0, faces.Length, k => faces[k] = Pictures.TileFace(look, k, TilePixelsWide, TilePixelsHigh));
            Volatile.Write(ref SetFaces[i], faces);
            return faces;
        }
    }

    public static Picture Picture(string name)
    {
        if (name == "Loading") return LoadingPicture;
        EnsurePictures();
        return _pictures![name];
    }

    /// <summary>
    /// The loading screen's emblem, made on its own: the first screen of a run waits for it and
    /// for nothing else of the pictures.
    /// </summary>
    public static Picture LoadingPicture
    {
        get
        {
            if (_loading is { } made) return made;
            lock (LoadingGate) return _loading ??= Pictures.LoadingPicture();
        }
    }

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
                ["Loading"] = LoadingPicture,
            };
            _faces = faces;
        }
    }

    private static void EnsureClips()
    {
        if (_clips is not null) return;
        lock (ClipGate)
        {
            if (_clips is not null) return;
            var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            foreach (var (name, clip) in SoundBank.AllWithMusicLater()) clips[name] = clip;
            _clips = clips;
        }
    }

    /// <summary>
    /// Makes what the first screens need on the thread pool, so a host can have it ready while it
    /// opens its window: the sound effects (the start-up scene hands every clip to its sources)
    /// and the loading screen's picture. Whoever asks for one first waits for it to be finished.
    /// The music is made when first played, or by <see cref="PrepareInBackground"/>.
    /// </summary>
    public static (Task Loading, Task Clips) PrepareFirstScreen() =>
        (Task.Run(() => { _ = LoadingPicture; }), Task.Run(EnsureClips));

    /// <summary>
    /// Makes every other picture, and the music, on the thread pool: for after the first frame,
    /// while the loading screen shows, so that the making does not compete with opening the window.
    /// </summary>
    public static Task PrepareInBackground() => Task.WhenAll(
        Task.Run(EnsurePictures),
        // The other sets of tile colours too, so that a choice of one in play shows without a wait.
        Task.Run(() => { _ = FacesFor(TileColourSet.ColourBlindSafe); _ = FacesFor(TileColourSet.HighContrast); }),
        Task.Run(() => _ = Clip("PlayMusic").Samples),
        Task.Run(() => _ = Clip("GameOverMusic").Samples));

    /// <summary>Whether every picture is made (asking for one then never waits).</summary>
    public static bool PicturesReady => _faces is not null;

    /// <summary>The window icon, for the desktop backend.</summary>
    public static Picture WindowIcon => Picture("Icon");
}
