using Quarrow.Engine.Rendering;

namespace Quarrow.Game.Data;

/// <summary>A table colour: four floats in 0..1, stored as [r, g, b, a].</summary>
public readonly record struct DataColor(float R, float G, float B, float A)
{
    public static DataColor FromColor32(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Linear blend; the weight is clamped to 0..1.</summary>
    public static DataColor Lerp(DataColor from, DataColor to, float weight)
    {
        var t = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
        return new DataColor(
            from.R + ((to.R - from.R) * t),
            from.G + ((to.G - from.G) * t),
            from.B + ((to.B - from.B) * t),
            from.A + ((to.A - from.A) * t));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
