/*
 * Checks the small calculations that records make from their own fields: star ranks, brick sizes
 * and how they are clipped at the grid edge, colour blending and size markers. Most tests build
 * one record in memory and compare results at and around a boundary. One instead compiles a broken
 * copy of the fixture content and looks for the error.
 */
using Quarrow.Game.Data;

namespace Quarrow.Game.Tests.Data;

public class RecordRuleTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(119, 1)]
    [InlineData(120, 2)]
    [InlineData(299, 2)]
    [InlineData(300, 3)]
    [InlineData(5000, 3)]
    public void StarRankAtTheThresholds(int score, int rank)
    {
        var stage = new StageData { Star2Score = 120, Star3Score = 300 };

        Assert.Equal(rank, stage.GetStarRank(score));
        // The second star's place on the bar is 120 / 300 = 0.4, whatever the score.
        Assert.Equal(0.4f, stage.Star2BarFraction);
    }

    /// <summary>
    /// The tens digit picks the direction, 1 for wide and 2 for tall, and the units digit gives the
    /// length; 0 is a single cell.
    /// </summary>
    [Theory]
    [InlineData(13, 3, 1)]
    [InlineData(12, 2, 1)]
    [InlineData(22, 1, 2)]
    [InlineData(29, 1, 9)]
    [InlineData(0, 1, 1)]
    public void BigTypeGivesTheCoveredCells(int bigType, int width, int height)
    {
        var block = new BlockData { BigTypeInt = bigType };

        Assert.Equal((width, height), (block.CellWidth, block.CellHeight));
    }

    /// <summary>
    /// Columns run from 0 to 10, so a width of 3 anchored at 9 is cut to 11 - 9 = 2.
    /// </summary>
    [Theory]
    [InlineData(13, 9, 2)]
    [InlineData(13, 8, 3)]
    [InlineData(19, 0, 9)]
    [InlineData(0, 10, 1)]
    public void WideBrickNeverCoversPastColumnTen(int bigType, int anchor, int covered)
    {
        Assert.Equal(covered, new BlockData { BigTypeInt = bigType }.CoveredWidthAt(anchor));
    }

    [Fact]
    public void TallBrickNeverCoversPastTheTopRow()
    {
        Assert.Equal((2, 3), (new BlockData { BigTypeInt = 23 }.CoveredHeightAt(18, 20), new BlockData { BigTypeInt = 23 }.CoveredHeightAt(0, 20)));
    }

    [Fact]
    public void WideBrickOfThreeAnchoredAtColumnNineIsRefusedByTheCompiler()
    {
        var content = TestContent.CopyFixture();
        // Nine empty cells put the brick at column 9, where it would need column 11. The game
        // clips such a width, but the compiler rejects it.
        File.WriteAllText(Path.Combine(content, "maps", "s001.txt"), ". . . . . . . . . 013:5 >\n");

        var result = Quarrow.ContentTool.ContentCompiler.Compile(content, TestContent.FixtureOptions);

        Assert.Contains("maps/s001.txt:1: column 9: BLK013 is 3 cells wide and leaves the grid", result.Diagnostics.Errors);
    }

    [Theory]
    [InlineData(0, 10, 0f)]
    [InlineData(5, 10, 0.5f)]
    [InlineData(10, 10, 1f)]
    [InlineData(25, 10, 1f)]
    public void ColorizedTintClampsItsWeight(int hitPoints, int highest, float weight)
    {
        var color = new BlockColorData { BeginColor = new DataColor(0, 0, 0, 1), EndColor = new DataColor(1, 0.5f, 0.2f, 1) };

        // The weight is hit points over highest, capped at 1: 5 / 10 gives 0.5, while 25 / 10
        // stays at 1.
        var tint = color.TintFor(hitPoints, highest);

        Assert.Equal(new DataColor(weight, 0.5f * weight, 0.2f * weight, 1), tint);
    }

    [Theory]
    [InlineData(2, new[] { true, true, true, false })]
    [InlineData(0, new[] { true, false, false, false })]
    public void SizeMarkersLightUpToSizeInt(int sizeInt, bool[] lit)
    {
        var ball = new BallData { SizeInt = sizeInt };

        // Marker i is lit when i <= SizeInt, so size 0 still lights the first.
        Assert.Equal(lit, Enumerable.Range(0, lit.Length).Select(ball.IsSizeMarkerLit));
    }
}
