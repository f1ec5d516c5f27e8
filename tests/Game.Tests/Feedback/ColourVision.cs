/*
 * Turns colours into what a given colour vision sees, measures how different two colours look, and
 * reads colours and outlines out of SVG text. Simulate and GradientMean work in linear light,
 * going in through Linear and back through Encode, while DeltaE2000 goes through Lab. A typical
 * check simulates both colours under one vision and passes the results to DeltaE2000. Nothing here
 * changes state; the matrices are only read.
 */
using System.Text.RegularExpressions;
using Bowhold.Engine.Graphics;

namespace Bowhold.Game.Tests.Feedback;

/// <summary>
/// Each value needs an entry in Matrices: the cue tests go through the whole enum, and Simulate
/// throws for a vision without one.
/// </summary>
public enum Vision { Typical, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// How colours look with a colour-vision deficiency, and how far apart two colours look. The
/// simulation is the model of Machado, Oliveira and Fernandes (2009) at full severity, applied to
/// linear RGB; the difference is CIEDE2000 in CIELAB under D65.
/// </summary>
public static partial class ColourVision
{
    /// <summary>
    /// Each row yields one output channel and sums to 1 within rounding, which is what keeps grays
    /// gray.
    /// </summary>
    private static readonly Dictionary<Vision, double[,]> Matrices = new()
    {
        [Vision.Typical] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        [Vision.Protanopia] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        [Vision.Deuteranopia] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        [Vision.Tritanopia] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>
    /// A product can leave the range 0 to 1: pure red under protanopia gives a blue of -0.003882,
    /// which Encode clamps to 0. Alpha passes through unchanged.
    /// </summary>
    public static Color Simulate(Color c, Vision vision)
    {
        var m = Matrices[vision];
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        return new Color(
            (float)Encode(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b),
            (float)Encode(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b),
            (float)Encode(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b), c.A);
    }

    /// <summary>Colour over a background at its opacity, then multiplied by a tint (how the renderer draws tinted sprites).</summary>
    public static Color Over(Color c, Color background) => new(
        c.R * c.A + background.R * (1 - c.A), c.G * c.A + background.G * (1 - c.A), c.B * c.A + background.B * (1 - c.A));

    /// <summary>
    /// Multiplies the encoded values directly, without linear light; white leaves the other colour
    /// as it was.
    /// </summary>
    public static Color Times(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The mean of the stops of one gradient of an SVG (by id), in linear light.</summary>
    public static Color GradientMean(string svg, string id)
    {
        // The dot does not match a line break, so the gradient must stand on one line. The back
        // reference makes the closing tag match the kind that was opened.
        var gradient = Regex.Match(svg, $"<(linear|radial)Gradient id=\"{id}\".*?</\\1Gradient>");
        if (!gradient.Success) throw new ArgumentException($"no gradient '{id}' in the sprite");
        // Only stops with six hex digits count; if there are none, Average throws.
        var stops = StopColour().Matches(gradient.Value).Select(m => Color.FromHex(m.Groups[1].Value)).ToList();
        // Stops weigh the same wherever they lie. Black and white average to 0.5 in linear light,
        // which encodes to about 0.735.
        double r = stops.Average(s => Linear(s.R)), g = stops.Average(s => Linear(s.G)), b = stops.Average(s => Linear(s.B));
        return new Color((float)Encode(r), (float)Encode(g), (float)Encode(b));
    }

    /// <summary>The drawing of an SVG with every colour and opacity taken out: two sprites with the same outline have the same shape.</summary>
    public static string Shape(string svg) => Paint().Replace(svg, "");

    [GeneratedRegex("stop-color=\"(#[0-9a-fA-F]{6})\"")]
    private static partial Regex StopColour();

    /// <summary>
    /// Gradients go as a whole, other paint as single attributes. The equals sign right after the
    /// name spares stroke-width, so line widths remain part of the shape.
    /// </summary>
    [GeneratedRegex("(stop-color|fill|stroke|stop-opacity|opacity|fill-opacity|stroke-opacity)=\"[^\"]*\"|<(linear|radial)Gradient.*?</\\2Gradient>")]
    private static partial Regex Paint();

    public static double DeltaE2000(Color c1, Color c2)
    {
        var (l1, a1, b1) = Lab(c1);
        var (l2, a2, b2) = Lab(c2);
        double cBar = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        // Near 0.5 for grayish colours and near 0 for strong ones, so a is stretched mainly close
        // to gray.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cBar, 7) / (Math.Pow(cBar, 7) + Math.Pow(25, 7))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        double h1 = Hue(b1, a1p), h2 = Hue(b2, a2p);
        double dL = l2 - l1, dC = c2p - c1p;
        // Takes the short way round the hue circle: from 350 to 10 the raw -340 becomes 20. A
        // colour without chroma has no hue, so the difference is 0.
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lBar = (l1 + l2) / 2, cBarP = (c1p + c2p) / 2;
        // The mean follows the same short arc: 350 and 10 give 0, not 180. If one colour is gray
        // its hue is 0, and the sum is the other's hue.
        double hBar = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.2 * Math.Cos(Rad(4 * hBar - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cBarP, 7) / (Math.Pow(cBarP, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2));
        double sc = 1 + 0.045 * cBarP, sh = 1 + 0.015 * cBarP * t;
        // This term matters only around hue 275, in the blues, where it ties the chroma and hue
        // differences together.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180;

    private static double Hue(double b, double a)
    {
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        // Atan2 returns -180 to 180; the shift brings -90 to 270, as the hue arithmetic above
        // expects.
        return h < 0 ? h + 360 : h;
    }

    private static (double L, double A, double B) Lab(Color c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        // Both branches meet at the threshold: the cube root and (8 + 16) / 116 each give about
        // 0.207. Black gives 16 / 116, and so a lightness of 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Encode(double c)
    {
        c = Math.Clamp(c, 0, 1);
        return c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
    }
}
