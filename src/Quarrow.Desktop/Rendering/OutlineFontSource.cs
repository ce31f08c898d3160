using FontStashSharp.Interfaces;

namespace Quarrow.Desktop.Rendering;

/// <summary>
/// Wraps every font of a family so that it also serves outline glyphs: a glyph grown by a radius, which drawn in
/// the outline colour under the text is the whole outline (one run of quads instead of eight offset copies).
/// The outline glyphs are asked for as a font size of their own (<see cref="OutlineSize"/>: the radius rides in
/// the thousands), so they live in the family's own glyph atlas and a label's outline and fill batch together.
/// </summary>
internal sealed class OutlineFontLoader : IFontLoader
{
    private readonly IFontLoader _inner;

    public OutlineFontLoader(IFontLoader inner)
    {
        _inner = inner;
    }

    public IFontSource Load(byte[] data) => new OutlineFontSource(_inner.Load(data));
}

/// <summary>A font source whose outline sizes give the inner font's glyphs dilated by a round brush of the radius (in pixels).</summary>
internal sealed class OutlineFontSource : IFontSource
{
    /// <summary>Font sizes at or above this carry an outline radius (in half pixels) in their thousands.</summary>
    public const int RadiusStep = 1000;

    /// <summary>Largest outline radius, in half pixels.</summary>
    public const int MaxHalfPixels = 24;

    private readonly IFontSource _inner;
    private readonly (int Dx, int Dy, float Weight)[]?[] _brushes = new (int, int, float)[]?[MaxHalfPixels + 1];
    private byte[] _scratch = new byte[1024];

    public OutlineFontSource(IFontSource inner)
    {
        _inner = inner;
    }

    /// <summary>The font size that asks for the glyphs of <paramref name="size"/> grown by <paramref name="halfPixels"/> / 2 pixels.</summary>
    public static int OutlineSize(int size, int halfPixels) => size + (Math.Clamp(halfPixels, 1, MaxHalfPixels) * RadiusStep);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
        _inner.GetMetricsForSize(Split(fontSize, out _), out ascent, out descent, out lineHeight);

    public int? GetGlyphId(int codepoint) => _inner.GetGlyphId(codepoint);

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        var size = Split(fontSize, out var half);
        _inner.GetGlyphMetrics(glyphId, size, out advance, out x0, out y0, out x1, out y1);
        var pad = Pad(half);
        if (pad > 0 && x1 > x0 && y1 > y0)
        {
            x0 -= pad;
            y0 -= pad;
            x1 += pad;
            y1 += pad;
        }
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        var size = Split(fontSize, out var half);
        var pad = Pad(half);
        if (pad == 0)
        {
            _inner.RasterizeGlyphBitmap(glyphId, size, buffer, startIndex, outWidth, outHeight, outStride);
            return;
        }

        var w = outWidth - (2 * pad);
        var h = outHeight - (2 * pad);
        if (w <= 0 || h <= 0)
        {
            return;
        }

        if (_scratch.Length < w * h)
        {
            _scratch = new byte[w * h * 2];
        }

        var glyph = _scratch;
        Array.Clear(glyph, 0, w * h);
        _inner.RasterizeGlyphBitmap(glyphId, size, glyph, 0, w, h, w);
        var brush = Brush(half);
        for (var y = 0; y < outHeight; y++)
        {
            for (var x = 0; x < outWidth; x++)
            {
                // Output pixel (x, y) sits over glyph pixel (x - pad, y - pad).
                var best = 0f;
                foreach (var (dx, dy, weight) in brush)
                {
                    var gx = x - pad + dx;
                    var gy = y - pad + dy;
                    if ((uint)gx >= (uint)w || (uint)gy >= (uint)h)
                    {
                        continue;
                    }

                    var v = glyph[(gy * w) + gx] * weight;
                    if (v > best)
                    {
                        best = v;
                    }
                }

                buffer[startIndex + (y * outStride) + x] = (byte)MathF.Min(255f, best + 0.5f);
            }
        }
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
        _inner.GetGlyphKernAdvance(previousGlyphId, glyphId, Split(fontSize, out _));

    public void Dispose() => _inner.Dispose();

    private static float Split(float fontSize, out int halfPixels)
    {
        halfPixels = fontSize >= RadiusStep ? Math.Min(MaxHalfPixels, (int)(fontSize / RadiusStep)) : 0;
        return fontSize - (halfPixels * RadiusStep);
    }

    private static int Pad(int halfPixels) => (halfPixels + 1) / 2;

    // Offsets within the radius and their coverage, so a half-pixel radius still grows smoothly.
    private (int Dx, int Dy, float Weight)[] Brush(int halfPixels)
    {
        if (_brushes[halfPixels] is { } known)
        {
            return known;
        }

        var radius = halfPixels / 2f;
        var pad = Pad(halfPixels);
        var brush = new List<(int, int, float)>();
        for (var dy = -pad; dy <= pad; dy++)
        {
            for (var dx = -pad; dx <= pad; dx++)
            {
                var weight = Math.Clamp(radius + 0.5f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                if (weight > 0f)
                {
                    brush.Add((dx, dy, weight));
                }
            }
        }

        return _brushes[halfPixels] = [.. brush];
    }
}
