using Tallowick.Platform;

namespace Tallowick.Presentation;

/// <summary>Wraps a label so that longer texts get a smaller character size, so 8 and 1024 both fit a tile.</summary>
public class TextShrinker : Component
{
    /// <summary>Length thresholds: at limits[2] or more the long size, at limits[1] or more the medium size.</summary>
    public int[] limits = { 0, 3, 4 };

    /// <summary>Character sizes for short, medium and long texts.</summary>
    public float[] sizes = { 0.1f, 0.08f, 0.06f };

    public TextLabel? t;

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

    public void Validate(int length)
    {
        if (t is null) return;
        if (length >= limits[2]) t.CharacterSize = sizes[2];
        else if (length >= limits[1]) t.CharacterSize = sizes[1];
        else t.CharacterSize = sizes[0];
    }
}
