/*
 * Builds a scene wholly in code, with no asset files: the badge picture and both sounds are
 * computed in memory. Register hands Build to the engine under index 0, and Build creates the
 * objects, then passes the camera, sparks, beep and bar to a DemoTapper component. From there
 * DemoTapper's Update does the work, moving the bar and answering taps. The two classes are tied
 * by the tile's name and by the colour DemoTapper takes from DemoScene, so a change to either must
 * suit both.
 */
using System.Numerics;
using Tallowick.Platform;
using PColor = Tallowick.Platform.Color;

namespace Tallowick.Desktop;

/// <summary>
/// A small scene of every kind of drawable, behind the hidden <c>--demo</c> option, for trying
/// the window, the renderer, the pointer and the sound without the game. Tapping the tile named
/// "DemoTile" turns it orange, bursts particles, plays a beep and counts the tap in the settings.
/// </summary>
public static class DemoScene
{
    public static readonly PColor Background = PColor.FromHex(0x1B2838);
    public static readonly PColor TappedColor = PColor.FromHex(0xFF8C1A);

    public static void Register(Engine engine) => engine.Register(0, "Demo", Build);

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // Everything below is placed for this half height around y 0: the title at 7.1 and the bar
        // at -7.4 both fall inside 8.
        cam.HalfHeight = 8f;
        cam.Background = Background;
        cam.GameObject.LocalPosition = new Vector3(0, 0, -10);

        var title = new GameObject("Title").AddComponent<ScreenText>();
        title.GameObject.LocalPosition = new Vector3(0, 7.1f, 0);
        title.Text = "Tallowick";
        title.CharacterSize = 0.1f;
        title.FontSize = 90f;

        var palette = new[] { 0x6CC4A1u, 0x4D96FFu, 0xF7B801u, 0xE8505Bu, 0x9B5DE5u, 0x00BBF9u, 0xF15BB5u };
        var back = new GameObject("Board");
        back.LocalPosition = new Vector3(0, -0.2f, 5);
        var board = back.AddComponent<Surface>();
        board.Width = 8.6f; board.Height = 13.2f;
        board.Shape = SurfaceShape.RoundedRectangle; board.Roundness = 0.05f;
        board.Material = new Material("board", PColor.FromHex(0x24344A));

        for (var row = 0; row < 7; row++)
            for (var col = 0; col < 3; col++)
            {
                // Row 3, column 1 is the centre of the 7 by 3 grid. DemoTapper compares against
                // this exact name, so renaming it here alone would stop taps from working.
                var name = row == 3 && col == 1 ? "DemoTile" : $"T_{row}_{col}";
                var go = new GameObject(name);
                // Columns centre on x -2.7, 0 and 2.7, and rows run down from y 5.4 to -5.7. With
                // tiles of 2.4 by 1.6 that leaves gaps of 0.3 across and 0.25 down.
                go.LocalPosition = new Vector3((col - 1) * 2.7f, 5.4f - row * 1.85f, 1);
                var s = go.AddComponent<Surface>();
                s.Width = 2.4f; s.Height = 1.6f;
                s.Shape = SurfaceShape.RoundedRectangle; s.Roundness = 0.2f;
                // Each row starts one colour further on, so tiles side by side or one above the
                // other differ; row 6, column 1 wraps to index 0.
                s.Material = new Material(name, PColor.FromHex(palette[(row + col) % palette.Length]));
                // Repeats the surface's width and height; change them together, or the area that
                // answers taps no longer matches the tile drawn.
                go.AddComponent<PickShape>().Size = new Vector3(2.4f, 1.6f, 1f);
                var label = new GameObject(name + "_Label", go);
                label.LocalPosition = new Vector3(0, 0, -0.1f);
                var t = label.AddComponent<TextLabel>();
                // Powers of two from 1 to 1024 by tile index: the middle tile is 3 * 3 + 1 = 10,
                // giving 1024, and index 11 starts again at 1.
                t.Text = (1 << ((row * 3 + col) % 11)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                t.CharacterSize = 0.1f; t.FontSize = 70f;
                t.Color = PColor.White;
            }

        var ring = new GameObject("Ring");
        ring.LocalPosition = new Vector3(0, 0.0f, 0.5f);
        var rs = ring.AddComponent<Surface>();
        rs.Width = 3.2f; rs.Height = 2.3f; rs.Shape = SurfaceShape.Ellipse; rs.Outline = 0.12f;
        rs.Material = new Material("ring", PColor.White.WithAlpha(0.8f));

        var line = new GameObject("Chain").AddComponent<Tallowick.Platform.Line>();
        // The ends are the centres of tiles T_0_0 and T_1_1 (5.4 - 1.85 = 3.55), so they must
        // follow any change to the grid's spacing.
        line.Point0 = new Vector3(-2.7f, 5.4f, 0.9f);
        line.Point1 = new Vector3(0f, 3.55f, 0.9f);
        line.Width = 0.25f;
        line.Material = new Material("chain", PColor.White.WithAlpha(0.9f));

        var badge = new GameObject("Badge");
        badge.LocalPosition = new Vector3(3.6f, -6.6f, 0);
        var bs = badge.AddComponent<Surface>();
        bs.Width = 1.2f; bs.Height = 1.2f;
        bs.Material = new Material("badge", PColor.White, MakeBadge());

        var bar = new GameObject("Progress").AddComponent<FillImage>();
        bar.GameObject.LocalPosition = new Vector3(-0.6f, -7.4f, 0);
        bar.Width = 6.6f; bar.Height = 0.35f;
        bar.FillColor = PColor.FromHex(0x6CC4A1);
        // Only a starting value: DemoTapper overwrites it on every Update.
        bar.FillAmount = 0.6f;

        var note = new GameObject("Note").AddComponent<TextLabel>();
        note.GameObject.LocalPosition = new Vector3(-4.1f, -6.5f, 0);
        note.Align = TextAlign.Left;
        note.Text = "Tap the middle tile\nto try the pointer";
        note.CharacterSize = 0.1f; note.FontSize = 38f;
        note.Color = PColor.FromHex(0xC8D3E0);

        var sparks = new GameObject("Sparks");
        // The middle tile's centre: 5.4 - 3 * 1.85 = -0.15.
        sparks.LocalPosition = new Vector3(0, -0.15f, 0.2f);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        // One burst comes to 240 * 0.3 = 72 particles, under the limit of 120.
        emitter.EmissionRate = 240f; emitter.MaxParticles = 120; emitter.EmitDuration = 0.3f;
        emitter.Lifetime = 0.9f; emitter.Speed = 4f; emitter.Size = 0.3f;
        emitter.Material = new Material("spark", PColor.FromHex(0xFFE066));

        var audio = new GameObject("Audio");
        var beep = audio.AddComponent<AudioSource>();
        beep.Clip = Tone("beep", 880f, 0.15f);
        var hum = audio.AddComponent<AudioSource>();
        hum.Clip = Tone("hum", 220f, 0.5f, 0.08f);
        hum.Loop = true;
        hum.PlayOnAwake = true;

        // The tapper's fields start out null and Update uses them unchecked, so all four must be
        // set here before its first Update.
        var tapper = new GameObject("Tapper").AddComponent<DemoTapper>();
        tapper.Camera = cam;
        tapper.Sparks = emitter;
        tapper.Beep = beep;
        tapper.Bar = bar;
    }

    private static Picture MakeBadge()
    {
        const int n = 64;
        var pic = new Picture("badge", n, n);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Half a pixel is added to measure from pixel centres: offsets run from -31.5 to
                // 31.5, which keeps the disc symmetrical.
                var dx = x - n / 2 + 0.5f; var dy = y - n / 2 + 0.5f;
                var d = MathF.Sqrt(dx * dx + dy * dy) / (n / 2);
                var i = (y * n + x) * 4;
                // The casts to byte fit only because n is 64: red falls from 255 to 129 and green
                // rises from 80 to 206. Green would wrap past x 87.
                pic.Pixels[i] = (byte)(255 - y * 2); pic.Pixels[i + 1] = (byte)(80 + x * 2); pic.Pixels[i + 2] = 200;
                // Opaque up to 0.95 of the radius, then fading to clear at the edge; at 0.975
                // alpha is about 127.
                pic.Pixels[i + 3] = (byte)(d < 0.95f ? 255 : d < 1f ? (int)((1f - d) / 0.05f * 255) : 0);
            }
        return pic;
    }

    private static AudioClip Tone(string name, float hz, float seconds, float level = 0.3f)
    {
        const int rate = 22050;
        var n = (int)(seconds * rate);
        var s = new short[n];
        for (var i = 0; i < n; i++)
        {
            // Rises over the first 10 ms (about 220 samples) and falls over the last, so a clip
            // starts and ends near silence without a click, also where the hum loops.
            var env = MathF.Min(1f, MathF.Min(i, n - i) / (rate * 0.01f));
            // The sample fits a short while level stays at or below 1; the default 0.3 peaks near
            // 9830.
            s[i] = (short)(MathF.Sin(2f * MathF.PI * hz * i / rate) * env * level * short.MaxValue);
        }
        return new AudioClip(name, s, rate);
    }
}

/// <summary>The demo's one behaviour: taps on the middle tile.</summary>
public sealed class DemoTapper : Component
{
    public Camera Camera = null!;
    public ParticleEmitter Sparks = null!;
    public AudioSource Beep = null!;
    public FillImage Bar = null!;

    protected override void Update()
    {
        // Runs before the pointer check, so the bar keeps swinging between 0 and 1, about every
        // 3.1 seconds, with or without a tap.
        Bar.FillAmount = 0.5f + 0.5f * MathF.Sin((float)Engine.Time * 2f);
        var p = Engine.Pointer;
        if (!p.Pressed) return;
        // The hit is read only when the ray struck something, and the Surface lookup that follows
        // relies on Build having given the tile one.
        if (!Physics.Raycast(Camera.ScreenPointToRay(p.ScreenPosition), out var hit) || hit.GameObject!.Name != "DemoTile") return;
        var s = hit.GameObject.GetComponent<Surface>()!;
        s.Material = new Material("tapped", DemoScene.TappedColor);
        Sparks.Play();
        Beep.Play();
        Engine.Settings.SetInt("demo.taps", Engine.Settings.GetInt("demo.taps") + 1);
    }
}
