/*
 * Measures colour contrast for tests by pure arithmetic, so calls need no order. Lab decodes a
 * colour's channels to linear light, applies the matrix for the chosen sight, then goes through
 * XYZ to L*a*b*. Difference puts both colours through Lab with the same sight and hands them to
 * DeltaE2000, which also takes L*a*b* values directly.
 */
using Tallowick.Platform;

namespace Tallowick.Tests.Support;

/// <summary>
/// How a colour looks to eyes that lack one kind of cone, and how far apart two colours look:
/// Machado, Oliveira and Fernandes' simulation at full severity (on linear RGB), CIE L*a*b* under
/// D65, and the CIEDE2000 colour difference.
/// </summary>
public static class ColourVision
{
    public enum Sight { Normal, Protanopia, Deuteranopia, Tritanopia }

    public static readonly Sight[] All = Enum.GetValues<Sight>();

    /// <summary>
    /// Indexed by the numeric value of Sight, so the order here must match the enum. Each row sums
    /// to 1 within rounding, which leaves greys unchanged.
    /// </summary>
    private static readonly double[][,] Matrices =
    [
        new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    ];

    public static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>The colour as seen with <paramref name="sight"/>, in CIE L*a*b*.</summary>
    public static (double L, double A, double B) Lab(Color c, Sight sight = Sight.Normal)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var m = Matrices[(int)sight];
        // The matrices have negative entries and rows that can pass 1, so a saturated colour may
        // land outside the displayable range; clamping brings it back before XYZ.
        double r2 = Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1);
        double g2 = Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1);
        double b2 = Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1);
        double x = 0.4124564 * r2 + 0.3575761 * g2 + 0.1804375 * b2;
        double y = 0.2126729 * r2 + 0.7151522 * g2 + 0.0721750 * b2;
        double z = 0.0193339 * r2 + 0.1191920 * g2 + 0.9503041 * b2;
        // The two branches meet at the cutoff, where both give 24/116. F(0) is 16/116, so black
        // comes out at L = 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y / 1.0), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The CIEDE2000 difference of two colours as seen with <paramref name="sight"/>.</summary>
    public static double Difference(Color a, Color b, Sight sight = Sight.Normal) => DeltaE2000(Lab(a, sight), Lab(b, sight));

    public static double DeltaE2000((double L, double A, double B) x, (double L, double A, double B) y)
    {
        const double Deg = Math.PI / 180;
        double c1 = Math.Sqrt(x.A * x.A + x.B * x.B), c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        double cm = (c1 + c2) / 2, cm7 = Math.Pow(cm, 7);
        // Close to 0.5 for near-greys and close to 0 for strong colours, so a is stretched by up
        // to half only where chroma is low.
        double g = 0.5 * (1 - Math.Sqrt(cm7 / (cm7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.A, a2 = (1 + g) * y.A;
        double c1p = Math.Sqrt(a1 * a1 + x.B * x.B), c2p = Math.Sqrt(a2 * a2 + y.B * y.B);
        static double Hue(double b, double a) { if (a == 0 && b == 0) return 0; var h = Math.Atan2(b, a) / (Math.PI / 180); return h < 0 ? h + 360 : h; }
        double h1 = Hue(x.B, a1), h2 = Hue(y.B, a2);
        double dL = y.L - x.L, dC = c2p - c1p;
        // Takes the short way round the hue circle: from 350 to 10 the raw -340 becomes 20. A grey
        // has no hue, so its difference is 0.
        double dh = c1p * c2p == 0 ? 0 : Math.Abs(h2 - h1) <= 180 ? h2 - h1 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 + 360;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(dh / 2 * Deg);
        double lm = (x.L + y.L) / 2, cmp = (c1p + c2p) / 2;
        // The mean must wrap too: 350 and 20 give (370 - 360) / 2 = 5, not 185. With one grey,
        // whose hue is 0, the sum is simply the other's hue.
        double hm = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos((hm - 30) * Deg) + 0.24 * Math.Cos(2 * hm * Deg) + 0.32 * Math.Cos((3 * hm + 6) * Deg) - 0.20 * Math.Cos((4 * hm - 63) * Deg);
        double dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        double cmp7 = Math.Pow(cmp, 7);
        double rc = 2 * Math.Sqrt(cmp7 / (cmp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lm - 50) * (lm - 50) / Math.Sqrt(20 + (lm - 50) * (lm - 50));
        double sc = 1 + 0.045 * cmp, sh = 1 + 0.015 * cmp * t;
        double rt = -Math.Sin(2 * dTheta * Deg) * rc;
        double l = dL / sl, c = dC / sc, h = dH / sh;
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);
    }
}
