using FontStashSharp.Interfaces;

namespace Quarrow.Desktop.Rendering;

/// <summary>
/// Loads the fonts of a family once more with every glyph grown by a radius: such a glyph drawn in the outline
/// colour under the text is the whole outline, one draw call's worth of quads instead of eight offset copies.
/// </summary>
internal sealed class OutlineFontLoader : IFontLoader
{
    private readonly IFontLoader _inner;
    private readonly float _radius;

    public OutlineFontLoader(IFontLoader inner, float radius)
    {
        _inner = inner;
        _radius = radius;
    }

    public IFontSource Load(byte[] data) => new OutlineFontSource(_inner.Load(data), _radius);
}

/// <summary>A font source whose glyph bitmaps are the inner font's dilated by a round brush of the radius (in pixels).</summary>
internal sealed class OutlineFontSource : IFontSource
{
    private readonly IFontSource _inner;
    private readonly int _pad;

    // The brush: offsets within the radius and their coverage, so a fractional radius still grows smoothly.
    private readonly (int Dx, int Dy, float Weight)[] _brush;
    private byte[] _scratch = new byte[1024];

    public OutlineFontSource(IFontSource inner, float radius)
    {
        _inner = inner;
        _pad = (int)MathF.Ceiling(radius);
        var brush = new List<(int, int, float)>();
        for (var dy = -_pad; dy <= _pad; dy++)
        {
            for (var dx = -_pad; dx <= _pad; dx++)
            {
                var weight = Math.Clamp(radius + 0.5f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                if (weight > 0f)
                {
                    brush.Add((dx, dy, weight));
                }
            }
        }

        _brush = [.. brush];
    }

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
        _inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

    public int? GetGlyphId(int codepoint) => _inner.GetGlyphId(codepoint);

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        _inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
        if (x1 > x0 && y1 > y0)
        {
            x0 -= _pad;
            y0 -= _pad;
            x1 += _pad;
            y1 += _pad;
        }
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        var w = outWidth - (2 * _pad);
        var h = outHeight - (2 * _pad);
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
        _inner.RasterizeGlyphBitmap(glyphId, fontSize, glyph, 0, w, h, w);
        for (var y = 0; y < outHeight; y++)
        {
            for (var x = 0; x < outWidth; x++)
            {
                // Output pixel (x, y) sits over glyph pixel (x - pad, y - pad).
                var best = 0f;
                foreach (var (dx, dy, weight) in _brush)
                {
                    var gx = x - _pad + dx;
                    var gy = y - _pad + dy;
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
        _inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);

    public void Dispose() => _inner.Dispose();
}
