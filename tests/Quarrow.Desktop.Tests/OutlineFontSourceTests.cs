using FontStashSharp.Interfaces;
using Quarrow.Desktop.Rendering;

namespace Quarrow.Desktop.Tests;

/// <summary>Outlines are drawn from glyphs grown by the outline's width: the growing must be round, even and in place.</summary>
public class OutlineFontSourceTests
{
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(3f, 3)]
    public void AGlyphGrowsByTheRadiusOnEverySideAroundTheSamePlace(float radius, int pad)
    {
        var source = new OutlineFontSource(new OneDotFont());
        var size = OutlineFontSource.OutlineSize(20, (int)(radius * 2));

        source.GetGlyphMetrics(1, size, out var advance, out var x0, out var y0, out var x1, out var y1);

        // The advance stays, so the grown glyphs sit exactly under the text; the box grows by whole pixels.
        Assert.Equal((10, 2 - pad, -8 - pad, 7 + pad, -3 + pad), (advance, x0, y0, x1, y1));
        var w = x1 - x0;
        var h = y1 - y0;
        var bitmap = new byte[w * h];
        source.RasterizeGlyphBitmap(1, size, bitmap, 0, w, h, w);

        // The inner glyph is one full pixel in the middle of its 5 x 5 box: the result is a disc of the radius around it.
        var cx = pad + 2;
        var cy = pad + 2;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                var v = bitmap[(y * w) + x];
                if (d <= radius - 0.5f)
                {
                    Assert.True(v == 255, $"r {radius}: pixel ({x}, {y}) at distance {d:0.00} should be full, is {v}");
                }
                else if (d >= radius + 0.5f)
                {
                    Assert.True(v == 0, $"r {radius}: pixel ({x}, {y}) at distance {d:0.00} should be empty, is {v}");
                }
            }
        }
    }

    [Fact]
    public void PlainSizesAndEmptyGlyphsStayAsTheFontHasThem()
    {
        var source = new OutlineFontSource(new OneDotFont());

        source.GetGlyphMetrics(1, 20f, out var advance, out var x0, out var y0, out var x1, out var y1);
        Assert.Equal((10, 2, -8, 7, -3), (advance, x0, y0, x1, y1));
        source.GetGlyphMetrics(2, OutlineFontSource.OutlineSize(20, 4), out advance, out x0, out _, out x1, out _);
        Assert.Equal((5, 0, 0), (advance, x0, x1));

        // An outline size still measures as the real size: the inner font is asked for 20.
        source.GetMetricsForSize(OutlineFontSource.OutlineSize(20, 4), out var ascent, out _, out _);
        Assert.Equal(16, ascent);
    }

    // Glyph 1: a 5 x 5 box with one full pixel in its centre; glyph 2: a space.
    private sealed class OneDotFont : IFontSource
    {
        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        {
            Assert.Equal(20f, fontSize);
            (ascent, descent, lineHeight) = (16, -4, 20);
        }

        public int? GetGlyphId(int codepoint) => codepoint == ' ' ? 2 : 1;

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
        {
            Assert.Equal(20f, fontSize);
            if (glyphId == 2)
            {
                (advance, x0, y0, x1, y1) = (5, 0, 0, 0, 0);
                return;
            }

            (advance, x0, y0, x1, y1) = (10, 2, -8, 7, -3);
        }

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
        {
            Assert.Equal((5, 5), (outWidth, outHeight));
            buffer[startIndex + (2 * outStride) + 2] = 255;
        }

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) => 0;

        public void Dispose()
        {
        }
    }
}
