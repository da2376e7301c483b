using System.Globalization;
using Tallowick.Platform;

namespace Tallowick.Rules;

/// <summary>How a best score is written wherever one shows: "Best : 1,234", or "Best : -" while there is none.</summary>
public static class BestLabel
{
    public const string None = "Best : -";

    public const string Prefix = "Best : ";

    public static string For(int best) => best <= 0 ? None : Prefix + best.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Shows <see cref="For"/>'s text on <paramref name="label"/>, the figure written as characters (no text made).</summary>
    public static void Show(TextLabel? label, int best)
    {
        if (label is null) return;
        if (best <= 0) label.Text = None;
        else label.SetFigure(Prefix, best, "N0");
    }
}
