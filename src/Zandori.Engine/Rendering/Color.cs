using System.Globalization;

namespace Zandori.Engine.Rendering;

/// <summary>An 8-bit-per-channel RGBA colour, not premultiplied.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white, the neutral tint.</summary>
    public static readonly Color White = new(255, 255, 255);

    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);

    /// <summary>Fully transparent black.</summary>
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Builds a colour from channels in 0..1 (clamped).</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Parses <c>#RRGGBB</c> or <c>#RRGGBBAA</c> (the leading <c>#</c> is optional). Returns false, leaving
    /// <paramref name="color"/> default, for anything else.
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#')
        {
            text = text[1..];
        }

        if (text.Length != 6 && text.Length != 8)
        {
            return false;
        }

        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (text.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>This colour with its alpha multiplied by <paramref name="factor"/> (0..1).</summary>
    public Color WithAlphaFactor(float factor) =>
        factor >= 1f ? this : this with { A = ToByte(A / 255f * factor) };

    /// <summary>Channel-wise product (tinting).</summary>
    public Color Multiply(Color other) => new(
        (byte)(R * other.R / 255),
        (byte)(G * other.G / 255),
        (byte)(B * other.B / 255),
        (byte)(A * other.A / 255));

    /// <summary>Linear blend from this colour to <paramref name="to"/> by <paramref name="t"/> (0..1).</summary>
    public Color Lerp(Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(R + ((to.R - R) * t)),
            (byte)(G + ((to.G - G) * t)),
            (byte)(B + ((to.B - B) * t)),
            (byte)(A + ((to.A - A) * t)));
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
