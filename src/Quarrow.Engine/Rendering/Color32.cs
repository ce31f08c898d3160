/*
 * Holds a colour as four bytes and converts it to and from hex text; FromHex relies on TryFromHex,
 * which reads the digits as one RRGGBBAA number, and ToString writes eight digits that parse back
 * to the same colour.
 */
using System.Globalization;

namespace Quarrow.Engine.Rendering;

/// <summary>An 8-bit RGBA colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color32 FromHex(string hex)
    {
        if (!TryFromHex(hex, out var c))
        {
            throw new FormatException($"not a colour: \"{hex}\"");
        }

        return c;
    }

    public static bool TryFromHex(string? hex, out Color32 color)
    {
        color = default;
        if (string.IsNullOrEmpty(hex))
        {
            return false;
        }

        var s = hex.AsSpan().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Six digits carry no alpha, so they move up one byte and become opaque: 102030 turns
            // into 102030FF.
            v = (v << 8) | 0xFF;
        }

        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Replaces the alpha instead of scaling it: 0.5 gives 127.5, rounded to 128, and 1.2 clamps to
    /// 255.
    /// </summary>
    public Color32 WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
