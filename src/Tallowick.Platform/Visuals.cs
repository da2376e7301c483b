using System.Numerics;

namespace Tallowick.Platform;

/// <summary>
/// A picture made by code: RGBA pixels, row by row from the top. Renderers upload it once and
/// watch <see cref="Version"/> for changes; what they upload stays with them, so one picture can
/// serve any number of engines and renderers.
/// </summary>
public sealed class Picture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public Picture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name; Width = width; Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    public void Touch() => Version++;
}

/// <summary>A colour and a main picture, shared by everything drawn with it.</summary>
public sealed class Material
{
    public string Name;
    public Color Color;
    public Picture? MainPicture;

    public Material(string name, Color color, Picture? picture = null) { Name = name; Color = color; MainPicture = picture; }
    public override string ToString() => Name;
}

public enum SurfaceShape { Rectangle, RoundedRectangle, Ellipse }

/// <summary>A flat shape (or picture) of <see cref="Width"/> x <see cref="Height"/> local units, centred on its object.</summary>
public sealed class Surface : Component
{
    public Material? Material;
    /// <summary>The drawing switch: off hides the surface without touching the object.</summary>
    public bool Drawing = true;
    public float Width = 1f, Height = 1f;
    public SurfaceShape Shape = SurfaceShape.Rectangle;
    /// <summary>Corner radius as a fraction of the shorter side, for rounded rectangles.</summary>
    public float Roundness = 0.25f;
    /// <summary>An outline instead of a fill, this many local units thick (0: filled).</summary>
    public float Outline;
}

public enum TextAlign { Center, Left, Right }

/// <summary>
/// Text in the world. A line is <see cref="CharacterSize"/> x <see cref="FontSize"/> / 10 world units tall.
/// A figure that changes as play goes (a score, a tile's value, a count-up) can be shown with
/// <see cref="SetFigure(int)"/>, which writes its digits into characters the label keeps, so showing
/// it makes no text; <see cref="Text"/> makes the text only when something reads it.
/// </summary>
public class TextLabel : Component
{
    private string _text = "";
    // The figure's characters, and how many of them are shown (-1: the text is shown).
    private char[] _figure = new char[FigureRoom];
    private int _figureLength = -1;
    private const int FigureRoom = 64;

    public string Text
    {
        get
        {
            if (_figureLength >= 0)
            {
                _text = new string(_figure, 0, _figureLength);
                _figureLength = -1;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _figureLength = -1;
        }
    }

    /// <summary>The characters shown: the text, or the figure last set. Reading it makes nothing.</summary>
    public ReadOnlySpan<char> Shown => _figureLength >= 0 ? _figure.AsSpan(0, _figureLength) : _text.AsSpan();

    /// <summary>Shows <paramref name="value"/> in decimal digits.</summary>
    public void SetFigure(int value) => SetFigure(default, value);

    /// <summary>
    /// Shows <paramref name="prefix"/>, then <paramref name="value"/> in decimal digits ("BANK 21") or in
    /// <paramref name="format"/> ("N0": "Best : 1,234"), then <paramref name="suffix"/>.
    /// </summary>
    public void SetFigure(ReadOnlySpan<char> prefix, int value, ReadOnlySpan<char> format = default, ReadOnlySpan<char> suffix = default)
    {
        const int room = 16; // the longest figure: "-2,147,483,648"
        if (prefix.Length + room + suffix.Length > _figure.Length) _figure = new char[prefix.Length + room + suffix.Length];
        prefix.CopyTo(_figure);
        value.TryFormat(_figure.AsSpan(prefix.Length), out var digits, format, System.Globalization.CultureInfo.InvariantCulture);
        suffix.CopyTo(_figure.AsSpan(prefix.Length + digits));
        _figureLength = prefix.Length + digits + suffix.Length;
    }

    /// <summary>Shows what <paramref name="other"/> shows, its text or its figure, without making a text.</summary>
    public void ShowSameAs(TextLabel other)
    {
        if (other._figureLength < 0)
        {
            if (!ReferenceEquals(_text, other._text) || _figureLength >= 0) Text = other._text;
            return;
        }
        var shown = other.Shown;
        if (_figureLength == shown.Length && Shown.SequenceEqual(shown)) return;
        if (shown.Length > _figure.Length) _figure = new char[shown.Length];
        shown.CopyTo(_figure);
        _figureLength = shown.Length;
    }

    /// <summary>A copy keeps characters of its own.</summary>
    protected override void OnCloned() => _figure = (char[])_figure.Clone();
    public Color Color = Color.White;
    public float CharacterSize = 0.1f;
    public float FontSize = 40f;
    public TextAlign Align = TextAlign.Center;
    public bool Bold = true;

    public float LineHeight => CharacterSize * FontSize / 10f;
}

/// <summary>Interface text, laid out like a label but kept on top of the world.</summary>
public sealed class ScreenText : TextLabel
{
}

/// <summary>A bar that fills from the left by <see cref="FillAmount"/> (0..1).</summary>
public sealed class FillImage : Component
{
    private float _fill;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public Color FillColor = Color.White;
    public Color BackColor = new(0, 0, 0, 0.25f);
    public float Width = 2f, Height = 0.2f;
}

/// <summary>A straight line between two world points, with round ends.</summary>
public sealed class Line : Component
{
    public Vector3 Point0, Point1;
    public float Width = 0.15f;
    public Material? Material;
    /// <summary>The drawing switch of the line.</summary>
    public bool Drawing = true;
}

/// <summary>
/// A particle burst. Playing starts a fresh emission from the object's position; particles are a
/// pure function of their index and age, so the emitter keeps no per-particle state.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public float EmissionRate = 100f;
    public int MaxParticles = 100;
    /// <summary>How long a play emits, in seconds.</summary>
    public float EmitDuration = 1f;
    public float Lifetime = 0.8f;
    public float Speed = 3f;
    public float Size = 0.15f;
    public Material? Material;

    public double PlayTime { get; private set; } = double.NegativeInfinity;
    public int PlayCount { get; private set; }
    public int Seed { get; private set; }

    /// <summary>Starts a burst; with reduced motion the play is counted but nothing is emitted.</summary>
    public void Play()
    {
        PlayCount++;
        if (Engine.ReducedMotion) return;
        PlayTime = Engine.Time;
        Seed = PlayCount * 7919 + GameObject.Name.Length;
    }

    public void Stop() => PlayTime = double.NegativeInfinity;

    public bool IsPlaying => Engine.Time < PlayTime + EmitDuration + Lifetime;

    /// <summary>Particles emitted so far by the current play.</summary>
    public int EmittedCount
    {
        get
        {
            var t = Engine.Time - PlayTime;
            if (double.IsInfinity(t) || t < 0) return 0;
            var n = (int)Math.Floor(Math.Min(t, EmitDuration) * EmissionRate) + 1;
            return Math.Clamp(n, 0, MaxParticles);
        }
    }
}
