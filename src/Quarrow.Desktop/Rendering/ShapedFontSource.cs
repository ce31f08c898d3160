using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Quarrow.Desktop.Rendering;

/// <summary>
/// Loads every font file of the library through FontStashSharp's own rasteriser and wraps it so that
/// the stand-in characters of a <see cref="ThaiShaper"/> resolve to their positioned glyphs in the
/// shaper's font, and to nothing in any other font.
/// </summary>
internal sealed class ShapedFontLoader : IFontLoader
{
    private readonly IFontLoader _inner = FontSystemDefaults.FontLoader
        ?? new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings { KernelWidth = FontSystemDefaults.KernelWidth, KernelHeight = FontSystemDefaults.KernelHeight, UseOldRasterizer = FontSystemDefaults.StbTrueTypeUseOldRasterizer });
    private readonly IReadOnlyDictionary<byte[], ThaiShaper> _shapers;

    /// <param name="shapers">the shaper of each font file, keyed by the very array handed to the font system.</param>
    public ShapedFontLoader(IReadOnlyDictionary<byte[], ThaiShaper> shapers)
    {
        _shapers = shapers;
    }

    /// <summary>The source made for each font file, to ask which characters a family can draw.</summary>
    public Dictionary<byte[], IFontSource> Sources { get; } = new(ReferenceEqualityComparer.Instance);

    // A file listed in several families (the shared fallbacks are in all of them) is read once: the rasteriser keeps
    // its own native copy of each source it is given, about 6 MB over all the families.
    public IFontSource Load(byte[] data)
    {
        if (!Sources.TryGetValue(data, out var source))
        {
            source = new ShapedFontSource(_inner.Load(data), _shapers.GetValueOrDefault(data));
            Sources[data] = source;
        }

        return source;
    }
}

internal sealed class ShapedFontSource : IFontSource
{
    private readonly IFontSource _inner;
    private readonly ThaiShaper? _shaper;
    private bool _disposed;

    public ShapedFontSource(IFontSource inner, ThaiShaper? shaper)
    {
        _inner = inner;
        _shaper = shaper;
    }

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
        _inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

    public int? GetGlyphId(int codepoint)
    {
        if (codepoint is >= ThaiShaper.FirstStandIn and <= ThaiShaper.LastStandIn)
        {
            return _shaper is not null && _shaper.TryGetStandIn(codepoint, out _)
                ? codepoint - ThaiShaper.FirstStandIn + _shaper.FirstStandInGlyphId
                : null;
        }

        return _inner.GetGlyphId(codepoint);
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        if (_shaper is null || !_shaper.TryGetStandInById(glyphId, out var g))
        {
            _inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
            return;
        }

        // The rasteriser's own box of the real glyph, moved by the shaped offset (font units, y up;
        // the box is y down), with the shaped advance. The scale is the rasteriser's: size over ascent − descent.
        _inner.GetGlyphMetrics(g.GlyphId, fontSize, out _, out x0, out y0, out x1, out y1);
        var scale = fontSize / (_shaper.Ascent - _shaper.Descent);
        var dx = (int)MathF.Round(g.XOffset * scale);
        var dy = (int)MathF.Round(g.YOffset * scale);
        x0 += dx;
        x1 += dx;
        y0 -= dy;
        y1 -= dy;
        advance = (int)MathF.Round(g.XAdvance * scale);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        if (_shaper is not null && _shaper.TryGetStandInById(glyphId, out var g))
        {
            glyphId = g.GlyphId;
        }

        _inner.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        // Shaped runs carry their spacing in their advances already.
        if (_shaper is not null && (previousGlyphId >= _shaper.FirstStandInGlyphId || glyphId >= _shaper.FirstStandInGlyphId))
        {
            return 0;
        }

        return _inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);
    }

    // Each family that holds the file disposes it; the rasteriser's copy is freed once.
    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _inner.Dispose();
        }
    }
}
