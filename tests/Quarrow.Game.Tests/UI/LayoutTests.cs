/*
 * Checks the arithmetic that places UI parts, against expected numbers worked out from small round
 * sizes. Positions are centres, measured from the middle of the parent with y pointing up, and an
 * anchor runs from -0.5 to 0.5 across a side. The cases go from single children placed by Place,
 * through rows and columns built with StackLayout, to FillBar, Place.Spread and GridLayout. A
 * stack is filled with items first; Fit then gives the size it needs, and Arrange moves the nodes
 * and returns the place of each slot. Comparisons go through VectorNear or a number of decimals
 * where float noise is acceptable, and are exact where equality to the last bit matters.
 */
using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.Tests.Panels;

public sealed class LayoutTests
{
    /// <summary>
    /// Centred on the origin, so its edges lie at x = -3 and 3 and at y = -2 and 2.
    /// </summary>
    private static readonly Vector2 Parent = new(6f, 4f);

    /// <summary>
    /// Each row follows centre = anchor x parent size - origin x child size. In the hung row, y =
    /// -0.5 x 4 - 0.5 x 1 = -2.5.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Anchors => new()
    {
        // anchor x, y; origin x, y; expected centre x, y of a 2 x 1 child in a 6 x 4 parent
        { 0f, 0f, 0f, 0f, 0f, 0f },
        { 0f, 0.5f, 0f, 0.5f, 0f, 1.5f },
        { -0.5f, 0.5f, -0.5f, 0.5f, -2f, 1.5f },
        { 0.5f, -0.5f, 0.5f, -0.5f, 2f, -1.5f },
        // hung below the parent's bottom edge: its top on the parent's bottom
        { 0f, -0.5f, 0f, 0.5f, 0f, -2.5f },
        // its left edge on the parent's centre
        { 0f, 0f, -0.5f, 0f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void AChildsOriginSitsOnItsAnchorInTheParent(float ax, float ay, float ox, float oy, float x, float y)
    {
        var at = Place.In(Parent, new Anchor(ax, ay), new Vector2(2f, 1f), new Anchor(ox, oy));
        Assert.Equal(new Vector2(x, y), at);
    }

    /// <summary>
    /// Padding pulls the edge inwards before the child is set against it, and the offset is added
    /// last. For x: -3 + 0.5 padding + 1 half width + 0.1 = -1.4; for y: 2 - 0.25 - 0.5 - 0.1 =
    /// 1.15.
    /// </summary>
    [Fact]
    public void PaddingAndOffsetMoveAnAnchoredChildInwardsAndBy()
    {
        var at = Place.In(Parent, Anchor.TopLeft, new Vector2(2f, 1f), new Insets(0.5f, 0.25f, 0f, 0f), new Vector2(0.1f, -0.1f));
        Assert.Equal(new Vector2(-1.4f, 1.15f), at, new VectorNear());
    }

    [Fact]
    public void AColumnRunsTopToBottomWithItsSpacingAndPaddingAndCentresWhatItLeavesOver()
    {
        var root = new Node("Root");
        var a = root.AddChild(new Node("A"));
        var b = root.AddChild(new Node("B"));
        var column = StackLayout.Column(spacing: 0.5f, padding: Insets.All(1f)).Add(a, new Vector2(2f, 1f)).Add(b, new Vector2(4f, 2f));

        // Along the column the sizes add up, 1 + 0.5 + 2 and a padding of 1 at both ends; across
        // it the widest item counts, 4 + 2.
        Assert.Equal(new Vector2(6f, 5.5f), column.Fit());
        // The second argument is the centre of the area, so both nodes land at x = 10. From the
        // top, 3.75 - 1 padding - 1 spare leaves the first item's top at 1.75.
        column.Arrange(new Vector2(6f, 7.5f), new Vector2(10f, 0f));

        // 3.5 of room for the items and their gap: one unit over, half above and half below
        Assert.Equal(new Vector2(10f, 1.25f), a.LocalPosition, new VectorNear());
        Assert.Equal(new Vector2(10f, -0.75f), b.LocalPosition, new VectorNear());
    }

    [Fact]
    public void AReservedSlotsIndexIsWhereArrangeGivesItsPlaceWithGapsInBetween()
    {
        // Start packs the items against the top, though here the area is exactly as tall as the
        // content and nothing is left over.
        var column = StackLayout.Column(justify: StackJustify.Start);
        var first = column.Reserve(new Vector2(2f, 1f));
        column.Space(0.5f);
        var second = column.Reserve(new Vector2(2f, 2f));
        var places = column.Arrange(new Vector2(2f, 3.5f));

        // The space takes an index of its own, which is why the second slot is 2 and not 1. Code
        // that keeps an index from Reserve can therefore read the result of Arrange directly,
        // whatever gaps were added.
        Assert.Equal((0, 2), (first, second));
        Assert.Equal(new Vector2(0f, 1.25f), places[first], new VectorNear());
        Assert.Equal(new Vector2(0f, -0.75f), places[second], new VectorNear());
    }

    [Fact]
    public void AFitIsToTheThousandthSoAPlateFittedToAColumnIsAsTallAsTheSameDesignWrittenOut()
    {
        // Summed in floats, 1.25 + 4 x 0.9 + 0.175 + 3 x 0.95 + 0.275 + 0.5 + 0.325 + 2 x 0.45 + 0.725 is 10.599999.
        var column = StackLayout.Column(padding: new Insets(0f, 1.25f, 0f, 0.725f), justify: StackJustify.Start);
        // The heights are added one at a time, not multiplied out, so that the float error of a
        // real column can build up.
        foreach (var h in new[] { 0.9f, 0.9f, 0.9f, 0.9f })
        {
            column.Add((Node?)null, new Vector2(6.6f, h));
        }

        column.Space(0.175f);
        foreach (var h in new[] { 0.95f, 0.95f, 0.95f })
        {
            column.Add((Node?)null, new Vector2(6.6f, h));
        }

        column.Space(0.275f).Add((Node?)null, new Vector2(6.6f, 0.5f)).Space(0.325f).Add((Node?)null, new Vector2(6.6f, 0.45f)).Add((Node?)null, new Vector2(6.6f, 0.45f));
        // Exact equality on purpose: a tolerance would also accept the raw float sum.
        Assert.Equal(10.6f, column.Fit().Y);
    }

    /// <summary>
    /// The item is 2 wide in a row of 6, which leaves 4 over. Start puts all of it to the right (-3
    /// + 1 = -2), Center splits it, and End puts it to the left.
    /// </summary>
    [Theory]
    [InlineData(StackJustify.Start, -2f)]
    [InlineData(StackJustify.Center, 0f)]
    [InlineData(StackJustify.End, 2f)]
    public void ARowPutsTheRoomItLeavesWhereItIsJustified(StackJustify justify, float firstX)
    {
        var root = new Node("Root");
        var a = root.AddChild(new Node("A"));
        StackLayout.Row(justify: justify).Add(a, new Vector2(2f, 1f)).Arrange(new Vector2(6f, 1f));
        Assert.Equal(firstX, a.LocalPosition.X, 3);
    }

    [Fact]
    public void AHiddenItemTakesNoRoomSoTheRowClosesUpAndOpensAgainWhenItShows()
    {
        var root = new Node("Root");
        var buttons = Enumerable.Range(0, 3).Select(i => root.AddChild(new Node($"B{i}"))).ToArray();
        var row = StackLayout.Row(spacing: 1f);
        foreach (var b in buttons)
        {
            row.Add(b, new Vector2(1f, 1f));
        }

        buttons[1].Active = false;
        // Changing Active moves nothing by itself; the row has to be arranged again. With the
        // middle button hidden, its width and one spacing both go, so 1 + 1 + 1 = 3 is centred and
        // the outer buttons sit at -1 and 1.
        row.Arrange(new Vector2(10f, 1f));
        Assert.Equal(-1f, buttons[0].LocalPosition.X, 3);
        Assert.Equal(1f, buttons[2].LocalPosition.X, 3);

        buttons[1].Active = true;
        row.Arrange(new Vector2(10f, 1f));
        Assert.Equal([-2f, 0f, 2f], buttons.Select(b => MathF.Round(b.LocalPosition.X, 3)));
    }

    /// <summary>
    /// Fill items get their size only during Arrange, through the callback, because it depends on
    /// what the fixed items, gaps and padding leave. Without a weight, an item counts as 1.
    /// </summary>
    [Fact]
    public void FillItemsShareTheRoomTheOthersLeaveByWeightAndAreSized()
    {
        var root = new Node("Root");
        var fixedOne = root.AddChild(new Node("Fixed"));
        var wide = root.AddChild(new Node("Wide"));
        var narrow = root.AddChild(new Node("Narrow"));
        Vector2 wideSize = default, narrowSize = default;
        StackLayout.Row(spacing: 1f, padding: Insets.Symmetric(0.5f, 0.25f))
            .Add(fixedOne, new Vector2(2f, 1f))
            .Fill(wide, s => wideSize = s, weight: 2f)
            .Fill(narrow, s => narrowSize = s)
            .Arrange(new Vector2(12f, 2f));

        // 11 inside, 2 fixed and 2 gaps: 7 shared two to one; across, the fill items take the inner height
        Assert.Equal(new Vector2(14f / 3f, 1.5f), wideSize, new VectorNear());
        Assert.Equal(new Vector2(7f / 3f, 1.5f), narrowSize, new VectorNear());
        Assert.Equal(-4.5f, fixedOne.LocalPosition.X, 3);
        // The inner area starts at -5.5; after the fixed 2 and a gap of 1, the wide item's left
        // edge is at -2.5, and half its width, 7/3, is added. The narrow item is checked from the
        // right edge, 5.5, less half its 7/3.
        Assert.Equal(-2.5f + (7f / 3f), wide.LocalPosition.X, 3);
        Assert.Equal(5.5f - (7f / 6f), narrow.LocalPosition.X, 3);
    }

    [Fact]
    public void ASpaceWidensOneGapWithoutAddingASpacingOfItsOwn()
    {
        var column = StackLayout.Column(spacing: 0.2f).Add((Node?)null, new Vector2(1f, 1f)).Space(0.3f).Add((Node?)null, new Vector2(1f, 1f));
        // 1 + 0.2 + 0.3 + 1: the spacing between the two items is counted once, and not again on
        // the other side of the space.
        Assert.Equal(2.5f, column.Fit().Y, 3);
        var places = column.Arrange(new Vector2(1f, 2.5f));
        Assert.Equal(0.75f, places[0].Y, 3);
        // Index 2 is the second item, as the space holds index 1.
        Assert.Equal(-0.75f, places[2].Y, 3);
    }

    /// <summary>
    /// The column is 5 wide and the item 1, so its centre is at -2.5 + 0.5 = -2.
    /// </summary>
    [Fact]
    public void CrossAnchorPutsNarrowItemsAgainstOneSideOfAColumn()
    {
        var places = StackLayout.Column(cross: Anchor.Left).Add((Node?)null, new Vector2(1f, 1f)).Arrange(new Vector2(5f, 1f));
        Assert.Equal(-2f, places[0].X, 3);
    }

    public static TheoryData<string, float, float> EdgeInsets => new()
    {
        // which edge keeps room; expected centre x, y of a 2 x 1 child anchored to that edge of a 6 x 4 parent, 0.5 kept
        { "left", -1.5f, 0f },
        { "right", 1.5f, 0f },
        { "top", 0f, 1f },
        { "bottom", 0f, -1f },
    };

    /// <summary>
    /// The kept 0.5 moves the child away from its edge: on the left, -3 + 0.5 + 1 = -1.5; at the
    /// top, 2 - 0.5 - 0.5 = 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(EdgeInsets))]
    public void AnEdgesInsetsKeepRoomAtThatEdgeOnly(string edge, float x, float y)
    {
        var (insets, anchor) = edge switch
        {
            "left" => (Insets.FromLeft(0.5f), Anchor.Left),
            "right" => (Insets.FromRight(0.5f), Anchor.Right),
            "top" => (Insets.FromTop(0.5f), Anchor.Top),
            _ => (Insets.FromBottom(0.5f), Anchor.Bottom),
        };

        Assert.Equal(new Vector2(x, y), Place.In(Parent, anchor, new Vector2(2f, 1f), insets), new VectorNear());

        // The other edges keep nothing: a child at the opposite edge sits right on it.
        var opposite = new Anchor(-anchor.X, -anchor.Y);
        Assert.Equal(Place.In(Parent, opposite, new Vector2(2f, 1f)), Place.In(Parent, opposite, new Vector2(2f, 1f), insets), new VectorNear());
    }

    [Fact]
    public void ACornerInsetPutsABadgesMiddleThatFarInFromBothEdges()
    {
        // A zero size with a centre origin places a bare point, so the insets are measured to the
        // badge's middle: 3 - 0.25 across and 2 - 0.5 up.
        var at = Place.In(Parent, Anchor.TopRight, Vector2.Zero, Anchor.Center, padding: Insets.FromTopRight(0.25f, 0.5f));
        Assert.Equal(new Vector2(2.75f, 1.5f), at, new VectorNear());
    }

    /// <summary>
    /// The fill is never narrower than the bar is high, and the share covers only the rest: 0.5 +
    /// 0.5 x (4 - 0.5) = 2.25. Shares outside 0 to 1 give the same widths as the nearest end.
    /// </summary>
    public static TheoryData<float, float> Fills => new()
    {
        // share shown; expected fill width of a 4 x 0.5 bar
        { 0f, 0.5f },
        { 0.5f, 2.25f },
        { 1f, 4f },
        { 1.5f, 4f },
        { -1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void ABarsFillGrowsFromTheTracksLeftEndAndNeverPassesEitherEnd(float share, float width)
    {
        var root = new Node("Root");
        var bar = new FillBar(root, "Track", "Fill", "ui/bar", new Vector2(4f, 0.5f), new Vector2(1f, 2f), Color32.Black, Color32.White);
        bar.Show(share);

        Assert.Equal(new Vector2(width, 0.5f), bar.Fill.Size, new VectorNear());
        // The left ends are compared, not the centres, because the centre of the fill moves right
        // as it grows. The bar is built away from the origin so that a fill placed without the
        // track's position would show up.
        var left = bar.Fill.LocalPosition.X - (bar.Fill.Size.X / 2f);
        Assert.Equal(bar.Track.LocalPosition.X - (bar.Track.Size.X / 2f), left, 3);
        Assert.Equal(bar.Track.LocalPosition.Y, bar.Fill.LocalPosition.Y, 3);
        // The fill is drawn over the track: it comes after it among the parent's children.
        Assert.Equal([bar.Track, bar.Fill], root.Children);
    }

    [Fact]
    public void ASlotTakesRoomWithoutANodeAndHiddenNodesBesideItStillCloseUp()
    {
        var root = new Node("Root");
        var hidden = root.AddChild(new Node("Hidden") { Active = false });
        var row = StackLayout.Row(spacing: 0.5f).Slot(new Vector2(1f, 1f)).Add(hidden, new Vector2(1f, 1f)).Slot(new Vector2(2f, 1f));

        var at = row.Arrange(row.Fit());

        // The hidden node loses its width and one spacing, 1 + 0.5 + 2 = 3.5, yet it keeps its
        // index, so the last slot is still read at 2.
        Assert.Equal(new Vector2(3.5f, 1f), row.Fit());
        Assert.Equal(new Vector2(-1.25f, 0f), at[0], new VectorNear());
        Assert.Equal(new Vector2(0.75f, 0f), at[2], new VectorNear());
    }

    /// <summary>
    /// Part i sits at (i - (count - 1) / 2) x pitch. With 4 parts the first is at -1.5 x 1.55 =
    /// -2.325, and no part falls on the middle.
    /// </summary>
    public static TheoryData<int, float, float[]> Spreads => new()
    {
        // count, pitch; the middles, left to right
        { 1, 1.3f, [0f] },
        { 3, 1.95f, [-1.95f, 0f, 1.95f] },
        { 4, 1.55f, [-2.325f, -0.775f, 0.775f, 2.325f] },
        { 5, 1.3f, [-2.6f, -1.3f, 0f, 1.3f, 2.6f] },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void EqualPartsSpreadEvenlyAboutTheMiddleAndMirrorEachOther(int count, float pitch, float[] middles)
    {
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(middles[i], Place.Spread(i, count, pitch), 5);
            // No tolerance here: mirrored parts must differ in sign alone.
            Assert.Equal(-Place.Spread(i, count, pitch), Place.Spread(count - 1 - i, count, pitch));
        }
    }

    [Fact]
    public void AGrowingPartIsPlacedOnItsParentsEdgeWithoutRounding()
    {
        // A gauge's fill of any length keeps its left end on the track's left end, to the last bit.
        var track = new Vector2(4.52f, 0.34f);
        foreach (var length in new[] { 0.34f, 1.0000001f, 2.2033f, 4.52f })
        {
            var at = Place.At(track, Anchor.Left, new Vector2(length, track.Y));
            // Exact again. Rounding the position to thousandths would already break the length
            // 2.2033, whose half is 1.10165.
            Assert.Equal(-track.X / 2f, at.X - (length / 2f));
            Assert.Equal(0f, at.Y);
        }
    }

    /// <summary>
    /// The pitches are 2.8 + 0.2 = 3 across and 0.74 + 0.16 = 0.9 down. 14 cells make 7 rows, so
    /// the first row is 3 pitches above the centre, at 2.7; 3 cells make 2 rows, at 0.45 and -0.45.
    /// </summary>
    public static TheoryData<int, int, float, float> GridCells => new()
    {
        // cells in all; cell; its centre x, y in the grid of two columns of 2.8 x 0.74 cells, gaps 0.2 x 0.16
        { 14, 0, -1.5f, 2.7f },
        { 14, 1, 1.5f, 2.7f },
        { 14, 13, 1.5f, -2.7f },
        // an odd count: the last row holds one cell, on the left
        { 3, 2, -1.5f, -0.45f },
        // a single cell is the whole grid
        { 1, 0, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(GridCells))]
    public void AGridFillsRowsLeftToRightTopToBottomAboutItsCentre(int count, int index, float x, float y)
    {
        var grid = new GridLayout(2, new Vector2(2.8f, 0.74f), new Vector2(0.2f, 0.16f));

        Assert.Equal(new Vector2(x, y), grid.CellCentre(index, count), new VectorNear());
    }

    [Fact]
    public void AGridIsAsWideAsItsFullestRowAndAsHighAsItsRows()
    {
        var grid = new GridLayout(3, new Vector2(1f, 0.5f), new Vector2(0.25f, 0.1f));

        // 5 cells in 3 columns fill one row and start another: 3 x 1 + 2 x 0.25 wide and 2 x 0.5 +
        // 0.1 high. With 2 cells the width counts just those two, and an empty grid has no size.
        Assert.Equal(new Vector2(3.5f, 1.1f), grid.Fit(5), new VectorNear());
        Assert.Equal(new Vector2(2.25f, 0.5f), grid.Fit(2), new VectorNear());
        Assert.Equal(Vector2.Zero, grid.Fit(0));
        Assert.Equal(3, grid.RowsFor(7));
    }

    [Fact]
    public void CellsOfAGridColumnLineUpExactly()
    {
        // Whole pitches from the first cell: every cell of a column has the very same x, every cell of a row the same y.
        var grid = new GridLayout(2, new Vector2(2.8f, 0.74f), new Vector2(0.2f, 0.16f));
        // Starts at the second row, since the first one supplies the column references; k - (k %
        // 2) is the first cell of the row k is in.
        for (var k = 2; k < 14; k++)
        {
            Assert.Equal(grid.Offset(k % 2).X, grid.Offset(k).X);
            Assert.Equal(grid.Offset(k - (k % 2)).Y, grid.Offset(k).Y);
        }
    }

    /// <summary>
    /// Treats points less than a thousandth apart as equal.
    /// </summary>
    private sealed class VectorNear : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Near points must share a hash code, and closeness within a tolerance gives no buckets to
        /// hash by, so the code is constant.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
