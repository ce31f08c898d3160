using Microsoft.Xna.Framework;
using Quarrow.Desktop.Rendering;
using Num = System.Numerics;

namespace Quarrow.Desktop.Tests;

public class NineSliceTests
{
    private static readonly Rectangle _cell = new(10, 20, 128, 128);

    private static NineSlicePiece[] Layout(Num.Vector2 size, float border, int sourceBorder)
    {
        var pieces = new NineSlicePiece[9];
        var n = NineSlice.Layout(size, new Num.Vector4(border), _cell, new Vector4(sourceBorder), pieces);
        return pieces[..n];
    }

    [Fact]
    public void CornersKeepTheirSizeAndTexelsWhileTheMiddleStretches()
    {
        var pieces = Layout(new Num.Vector2(3f, 1f), 0.2f, 24);

        Assert.Equal(9, pieces.Length);

        // Bottom-left corner: the box's corner, from the picture's bottom-left texels.
        var bottomLeft = pieces[0];
        Assert.Equal(new Num.Vector2(-1.5f, -0.5f), bottomLeft.Min, new VectorComparer());
        Assert.Equal(new Num.Vector2(0.2f, 0.2f), bottomLeft.Size, new VectorComparer());
        Assert.Equal(new Rectangle(10, 20 + 128 - 24, 24, 24), bottomLeft.Source);

        // Top-right corner.
        var topRight = pieces[8];
        Assert.Equal(new Num.Vector2(1.3f, 0.3f), topRight.Min, new VectorComparer());
        Assert.Equal(new Rectangle(10 + 128 - 24, 20, 24, 24), topRight.Source);

        // Middle: what is left of the box, from the picture's middle texels.
        var middle = pieces[4];
        Assert.Equal(new Num.Vector2(2.6f, 0.6f), middle.Size, new VectorComparer());
        Assert.Equal(new Rectangle(34, 44, 80, 80), middle.Source);

        // The pieces tile the box exactly.
        Assert.Equal(3f, pieces.Sum(p => p.Size.X * p.Size.Y), 4);
    }

    [Fact]
    public void ABoxSmallerThanTwoCornersShrinksThemTogether()
    {
        var pieces = Layout(new Num.Vector2(0.3f, 1f), 0.2f, 24);

        // No middle column: left and right halves of 0.15 each, still with their corner texels.
        Assert.Equal(6, pieces.Length);
        Assert.All(pieces, p => Assert.Equal(0.15f, p.Size.X, 5));
        Assert.Equal(0.3f, pieces.Sum(p => p.Size.X * p.Size.Y), 4);
    }

    [Fact]
    public void BordersThatMeetInThePictureStretchItsMiddleTexel()
    {
        // A circle made a pill: its borders are half the picture.
        var pieces = Layout(new Num.Vector2(2f, 0.5f), 0.25f, 64);

        // Two rows (bottom and top halves, no middle row), each with a stretched middle piece.
        var middles = pieces.Where(p => p.Min.X == -0.75f && p.Size.X == 1.5f).ToArray();
        Assert.Equal(2, middles.Length);
        Assert.All(middles, p => Assert.Equal(1, p.Source.Width));
        Assert.Equal(1f, pieces.Sum(p => p.Size.X * p.Size.Y), 4);
    }

    [Fact]
    public void NoBorderDrawsTheWholePictureOnce()
    {
        var piece = Assert.Single(Layout(new Num.Vector2(1f, 2f), 0f, 0));

        Assert.Equal(_cell, piece.Source);
        Assert.Equal(new Num.Vector2(1f, 2f), piece.Size);
    }

    private sealed class VectorComparer : IEqualityComparer<Num.Vector2>
    {
        public bool Equals(Num.Vector2 a, Num.Vector2 b) => Num.Vector2.Distance(a, b) < 1e-4f;

        public int GetHashCode(Num.Vector2 v) => 0;
    }
}
