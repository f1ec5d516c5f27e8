namespace Bowhold.Engine.Graphics;

/// <summary>A colour as red, green, blue, opacity, each 0 to 1 (components above 1 are clamped when drawn).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From 0-255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8)) throw new FormatException($"colour '{hex}' is not #rrggbb or #rrggbbaa");
        byte P(int i) => byte.TryParse(h.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var b)
            ? b : throw new FormatException($"colour '{hex}' has a digit that is not hexadecimal");
        return FromBytes(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    // Written out by hand: the generated form would print Clamped, itself a colour, and never end.
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Color({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    public Color Clamped => new(Math.Clamp(R, 0, 1), Math.Clamp(G, 0, 1), Math.Clamp(B, 0, 1), Math.Clamp(A, 0, 1));

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
