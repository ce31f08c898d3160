using Microsoft.Xna.Framework;
using Quarrow.Desktop.Rendering;
using Num = System.Numerics;

namespace Quarrow.Desktop.Tests;

public class ShapeAtlasTests
{
    [Fact]
    public void ShelvesNeverOverlapAndAFullAtlasRefusesWithoutLosingItsPlace()
    {
        var packer = new ShelfPacker(100, 60, 10);
        var placed = new List<Rectangle>();
        foreach (var (w, h) in new[] { (40, 20), (50, 10), (30, 15), (100, 5), (20, 10) })
        {
            Assert.True(packer.TryPlace(w, h, out var at));
            Assert.InRange(at.Right, 0, 100);
            Assert.InRange(at.Top, 10, 60 - h);
            Assert.DoesNotContain(placed, p => p.Intersects(at));
            placed.Add(at);
        }

        // The third block did not fit beside the first two: it starts a shelf under the tallest of them.
        Assert.Equal(new Rectangle(0, 30, 30, 15), placed[2]);

        // No room left for a tall block; a small one still fits where the packer was.
        Assert.False(packer.TryPlace(30, 30, out _));
        Assert.False(packer.TryPlace(101, 1, out _));
        Assert.True(packer.TryPlace(10, 5, out var last));
        Assert.DoesNotContain(placed, p => p.Intersects(last));
    }

    [Theory]
    [InlineData(0, 0, 0)]     // white to the edge
    [InlineData(1, 0, 1)]     // a one-texel soft rim
    [InlineData(0, 4, 2)]     // round corners of radius 4: the square must stay clear of them
    [InlineData(1, 4, 2)]     // the rim lies inside the corners' reach
    [InlineData(8, 0, null)]  // nothing solid at all
    public void TheSolidMiddleOfACellStopsShortOfItsSoftRimAndCorners(int rim, int corner, int? inset)
    {
        // A cleared rectangle must only cover texels that are opaque white, or the board would lose its rim.
        const int cell = 16;
        var pixels = new Color[cell * cell];
        for (var y = 0; y < cell; y++)
        {
            for (var x = 0; x < cell; x++)
            {
                int dx = Math.Max(0, Math.Max(corner - x, x - (cell - 1 - corner))), dy = Math.Max(0, Math.Max(corner - y, y - (cell - 1 - corner)));
                var inCorner = corner > 0 && (dx * dx) + (dy * dy) > (corner - 1) * (corner - 1);
                var onRim = x < rim || y < rim || x >= cell - rim || y >= cell - rim;
                pixels[(y * cell) + x] = inCorner || onRim ? new Color(128, 128, 128, 128) : Color.White;
            }
        }

        Assert.Equal(inset, ShapeAtlas.SolidInset(pixels, cell, 0, 0, cell));
    }

    [Fact]
    public void AddedPicturesRepeatTheirEdgeTexelsIntoThePadding()
    {
        // 2 x 2: red green / blue white.
        Color[] picture = [Color.Red, Color.Lime, Color.Blue, Color.White];
        var padded = new Color[36];
        ShapeAtlas.Extrude(picture, 2, 2, 2, padded);

        Assert.Equal(36, padded.Length);
        Color At(int x, int y) => padded[(y * 6) + x];
        Assert.Equal(Color.Red, At(2, 2));
        Assert.Equal(Color.White, At(3, 3));
        Assert.Equal(Color.Red, At(0, 0));      // corner padding takes the corner texel
        Assert.Equal(Color.Lime, At(5, 0));
        Assert.Equal(Color.Blue, At(0, 5));
        Assert.Equal(Color.White, At(5, 5));
        Assert.Equal(Color.Lime, At(4, 2));     // right of the top row: its last texel
        Assert.Equal(Color.Blue, At(2, 4));     // under the left column: its last texel
    }

    public static TheoryData<string, float, float, float, float?> WholeBoxes => new()
    {
        // A brick: 0.57 square, 0.11 borders, small cell of 32 texels with 7 of border → the corner the pieces show.
        { "shape/roundrect", 0.57f, 0.57f, 0.11f, 0.11f * ShapeAtlas.RoundRectRadius * 32f / 7f / 0.57f },
        // Borders wider than half the box shrink to half of it.
        { "shape/roundrect", 0.4f, 0.4f, 0.5f, Math.Min(0.5f, 0.2f * ShapeAtlas.RoundRectRadius * 32f / 7f / 0.4f) },
        { "shape/roundrect", 0.6f, 0.3f, 0.1f, null },   // not square: the corners would stretch
        { "shape/circle", 0.5f, 0.5f, 0.25f, 0.5f },     // an item's disc
        { "shape/circle", 0.5f, 0.5f, 0.1f, null },      // a rounded box made of a circle's corners
        { "shape/rect", 0.5f, 0.5f, 0.1f, null },
        { "ui/button", 0.5f, 0.5f, 0.1f, null },
    };

    [Theory]
    [MemberData(nameof(WholeBoxes))]
    public void OnlySquareEvenBoxesOfRoundShapesDrawWhole(string sprite, float w, float h, float border, float? share)
    {
        var got = NineSlice.WholeCornerShare(sprite, new Num.Vector2(w, h), new Num.Vector4(border), 32, 7f);
        if (share is null)
        {
            Assert.Null(got);
        }
        else
        {
            Assert.NotNull(got);
            Assert.Equal(share.Value, got.Value, 4);
        }
    }

    [Fact]
    public void UnevenBordersKeepTheirNinePieces() =>
        Assert.Null(NineSlice.WholeCornerShare("shape/roundrect", new Num.Vector2(0.5f), new Num.Vector4(0.1f, 0.1f, 0.1f, 0.2f), 32, 7f));
}
