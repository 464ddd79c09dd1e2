/*
 * Immutable RGBA colour whose constructor and arithmetic do not range-check channels, so values
 * can leave 0..1 until ToBytes clamps them. Hex text is parsed to bytes and goes through
 * FromBytes; Lerp limits t, then defers to LerpUnclamped.
 */
using System.Numerics;

namespace KiloDash.Engine;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0..255 channels, as colour pickers show them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Strips every leading '#', so the prefix is optional.
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8)) throw new FormatException($"\"{hex}\" is not a colour: write #RRGGBB or #RRGGBBAA.");
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        // "#FF8000" gives 255, 128, 0 and, lacking a fourth pair, opaque alpha.
        return FromBytes(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: 0 to 1 at t = 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha too: White * 0.5f is half transparent; chain WithAlpha to keep it opaque.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public Vector4 ToVector4() => new(R, G, B, A);

    public (byte r, byte g, byte b, byte a) ToBytes()
    {
        // Clamps before the byte cast, which would otherwise wrap: 1.2 becomes 306, then 255
        // instead of 50.
        static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    }
}
