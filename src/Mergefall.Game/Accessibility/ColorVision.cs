/*
 * Measures how far apart two colours look to a given viewer, and how readable one is against the
 * other. Distance passes each colour through Simulate and Lab, then hands both results to
 * DeltaE2000; Contrast needs only Luminance. Channels enter and leave Simulate gamma-encoded, so
 * each step that mixes them first undoes the encoding with Linear. No call changes shared state,
 * so order does not matter.
 */
using Mergefall.Engine;

namespace Mergefall;

public enum ColorDeficiency { None, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// Colour measures for the palette checks: simulated colour-vision deficiency (Machado, Oliveira and Fernandes
/// 2009, full severity, applied to linear RGB), CIELAB (D65), the CIEDE2000 difference and the WCAG contrast ratio.
/// </summary>
public static class ColorVision
{
    /// <summary>
    /// Rows give the new red, green and blue. Each row sums to 1 within rounding, so greys pass
    /// through unchanged.
    /// </summary>
    private static readonly double[][] Protan = [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]];
    private static readonly double[][] Deutan = [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]];
    private static readonly double[][] Tritan = [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]];

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    private static double Encode(double c)
    {
        // Simulated channels can leave the range: pure green under Protan gives red 1.05, pure
        // blue gives red -0.20.
        c = Math.Clamp(c, 0, 1);
        return c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
    }

    public static (double R, double G, double B) Simulate(Color c, ColorDeficiency d)
    {
        if (d == ColorDeficiency.None) return (c.R, c.G, c.B);
        var m = d switch { ColorDeficiency.Protanopia => Protan, ColorDeficiency.Deuteranopia => Deutan, _ => Tritan };
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        return (Encode(m[0][0] * r + m[0][1] * g + m[0][2] * b),
                Encode(m[1][0] * r + m[1][1] * g + m[1][2] * b),
                Encode(m[2][0] * r + m[2][1] * g + m[2][2] * b));
    }

    public static (double L, double A, double B) Lab((double R, double G, double B) rgb)
    {
        double r = Linear(rgb.R), g = Linear(rgb.G), b = Linear(rgb.B);
        // Dividing by the white point makes x, y and z all 1 for white, which yields L 100 with A
        // and B 0.
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        // The straight part replaces the cube root near black, where its slope runs to infinity;
        // both give 6/29 at the joint.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double deg) => deg * Math.PI / 180;
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cb = (c1 + c2) / 2, cb7 = Math.Pow(cb, 7);
        // Close to 0.5 for dull pairs and to 0 for vivid ones, so A is stretched mainly near grey.
        double g = 0.5 * (1 - Math.Sqrt(cb7 / (cb7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1 = c1p == 0 ? 0 : (Math.Atan2(p.B, a1) * 180 / Math.PI + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Math.Atan2(q.B, a2) * 180 / Math.PI + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p;
        // Takes the short way round the hue circle: from 350 to 10 the raw -340 becomes 20. A grey
        // has no hue, so the difference is 0.
        double dh = c1p * c2p == 0 ? 0 : Math.Abs(h2 - h1) <= 180 ? h2 - h1 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 + 360;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lb = (p.L + q.L) / 2, cbp = (c1p + c2p) / 2;
        // The mean must wrap too: 350 and 10 average to 0, not 180. With one grey, whose hue was
        // set to 0, the sum is the other colour's hue.
        double hb = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hb - 30)) + 0.24 * Math.Cos(Rad(2 * hb)) + 0.32 * Math.Cos(Rad(3 * hb + 6)) - 0.20 * Math.Cos(Rad(4 * hb - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hb - 275) / 25, 2));
        double cbp7 = Math.Pow(cbp, 7);
        double rc = 2 * Math.Sqrt(cbp7 / (cbp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lb - 50) * (lb - 50) / Math.Sqrt(20 + (lb - 50) * (lb - 50));
        double sc = 1 + 0.045 * cbp, sh = 1 + 0.015 * cbp * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    public static double Distance(Color a, Color b, ColorDeficiency d) => DeltaE2000(Lab(Simulate(a, d)), Lab(Simulate(b, d)));

    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>WCAG contrast ratio, 1 … 21.</summary>
    public static double Contrast(Color a, Color b)
    {
        double x = Luminance(a), y = Luminance(b);
        // Sorting by luminance makes argument order irrelevant. Black against white gives 1.05 /
        // 0.05 = 21.
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }
}
