using System.Globalization;

namespace Tallowick.Rules;

/// <summary>How a best score is written wherever one shows: "Best : 1,234", or "Best : -" while there is none.</summary>
public static class BestLabel
{
    public const string None = "Best : -";

    public static string For(int best) => best <= 0 ? None : "Best : " + best.ToString("N0", CultureInfo.InvariantCulture);
}
