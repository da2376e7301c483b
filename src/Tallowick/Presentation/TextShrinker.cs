using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Presentation;

/// <summary>
/// Wraps a label so that longer texts get a smaller character size, so 8 and 1024 both fit a tile.
/// Large text (the Options sheet) draws every size <see cref="PlayerOptions.LargeTextScale"/> times taller.
/// </summary>
public class TextShrinker : Component
{
    /// <summary>Length thresholds: at limits[2] or more the long size, at limits[1] or more the medium size.</summary>
    public int[] limits = { 0, 3, 4 };

    /// <summary>Character sizes for short, medium and long texts.</summary>
    public float[] sizes = { 0.1f, 0.08f, 0.06f };

    public TextLabel? t;

    /// <summary>The widest the text may be, in the label's own units (0: no limit): a long text at a large size comes down to fit.</summary>
    public float fitWidth;

    /// <summary>The widest digit of the game's font, as a share of the line height (measured on the shipped font).</summary>
    public const float DigitAdvance = 0.6f;

    public string text
    {
        get => t?.Text ?? "";
        set
        {
            value ??= "";
            if (t is not null) t.Text = value;
            Validate(value.Length);
        }
    }

    /// <summary>Nothing is shown (read without making a text).</summary>
    public bool IsEmpty => t is null || t.Shown.IsEmpty;

    /// <summary>Shows a figure without making a text for it (see <see cref="TextLabel.SetFigure(int)"/>), sized as its text would be.</summary>
    public void SetFigure(int value)
    {
        t?.SetFigure(value);
        var length = value < 0 ? 2 : 1;
        for (var v = Math.Abs((long)value); v >= 10; v /= 10) length++;
        Validate(length);
    }

    public Color tColor
    {
        set { if (t is not null) t.Color = value; }
    }

    private int _length;

    // Read when the label is first sized, which may come before the object wakes.
    private PlayerChoices? _choices;
    private PlayerChoices Choices => _choices ??= PlayerChoices.Of(Engine);

    /// <summary>Sizes the text shown again, for a text size changed since it was set.</summary>
    public void Refit() => Validate(_length);

    public void Validate(int length)
    {
        _length = length;
        if (t is null) return;
        var size = (length >= limits[2] ? sizes[2] : length >= limits[1] ? sizes[1] : sizes[0]) * Choices.TextScale;
        if (fitWidth > 0f && length > 0) size = MathF.Min(size, FittingSize(length));
        t.CharacterSize = size;
    }

    /// <summary>The largest character size at which <paramref name="length"/> digits stay inside <see cref="fitWidth"/>.</summary>
    public float FittingSize(int length)
    {
        var perSize = t is null ? 4f : t.FontSize / 10f; // line height per unit of character size
        return fitWidth / (length * DigitAdvance * perSize);
    }
}
