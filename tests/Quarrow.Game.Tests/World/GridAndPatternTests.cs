/*
 * Checks which cells the area patterns pick, how bricks fill the grid, and how bombs, lasers and
 * ball hits deal damage. The pattern tests call the static CollectPattern directly, while the rest
 * lay out a map with MapBuilder, start it in a WorldHarness and read the state of its bricks.
 * Effects are spread over ticks: destroying a bomb only queues its blast, and the next Step
 * applies it. The number of Step calls between assertions is therefore part of what is tested.
 */
using System.Numerics;
using Quarrow.Game.World;
using static Quarrow.Game.World.QuarrowWorld;

namespace Quarrow.Game.Tests.World;

public class GridAndPatternTests
{
    /// <summary>
    /// Joins the picked cells in the order CollectPattern wrote them, so the expected strings fix
    /// the order as well as the set. Only the first n entries of the buffer belong to the result.
    /// </summary>
    private static string Cells(PatternKind kind, int x, int y, int rows)
    {
        Span<GridCoordinate> cells = stackalloc GridCoordinate[Constant.GridXYCacheCount];
        var n = CollectPattern(kind, x, y, rows, cells);
        var parts = new List<string>();
        for (var i = 0; i < n; i++)
        {
            parts.Add($"{cells[i].X},{cells[i].Y}");
        }

        return string.Join(" ", parts);
    }

    /// <summary>
    /// The row argument can narrow the board but not extend it past 13 rows: with 15 rows, column 2
    /// still ends at 2,12, and with 5 rows it ends at 2,4. Cells beyond an edge are dropped rather
    /// than wrapped, which leaves a corner square three cells instead of eight.
    /// </summary>
    [Theory]
    [InlineData(PatternKind.Square, 10, 12, 15, "9,11 10,11 9,12")]
    [InlineData(PatternKind.Square, 5, 5, 15, "4,4 5,4 6,4 4,5 6,5 4,6 5,6 6,6")]
    [InlineData(PatternKind.Square, 0, 0, 13, "1,0 0,1 1,1")]
    [InlineData(PatternKind.Row, 3, 5, 15, "0,5 1,5 2,5 4,5 5,5 6,5 7,5 8,5 9,5 10,5")]
    [InlineData(PatternKind.Column, 2, 10, 15, "2,0 2,1 2,2 2,3 2,4 2,5 2,6 2,7 2,8 2,9 2,11 2,12")]
    [InlineData(PatternKind.Column, 2, 3, 5, "2,0 2,1 2,2 2,4")]
    [InlineData(PatternKind.Plus, 9, 11, 13, "0,11 1,11 2,11 3,11 4,11 5,11 6,11 7,11 8,11 10,11 9,0 9,1 9,2 9,3 9,4 9,5 9,6 9,7 9,8 9,9 9,10 9,12")]
    [InlineData(PatternKind.Diagonals, 5, 5, 15, "0,0 1,1 2,2 3,3 4,4 6,6 7,7 8,8 9,9 10,10 0,10 1,9 2,8 3,7 4,6 6,4 7,3 8,2 9,1 10,0")]
    [InlineData(PatternKind.Diagonals, 1, 1, 4, "0,0 2,2 0,2 2,0")]
    public void PatternsTakeTheirCellsInOrderInsideTheVisibleBoardNeverTheCentre(PatternKind kind, int x, int y, int rows, string expected)
    {
        Assert.Equal(expected, Cells(kind, x, y, rows));
    }

    /// <summary>
    /// The maximum comes from Plus, which takes the 10 other cells of its row and the 12 others of
    /// its column, 22 in all. GridXYCacheCount must be no smaller than that.
    /// </summary>
    [Fact]
    public void TheLargestPatternsFitTheCellCache()
    {
        Span<GridCoordinate> cells = stackalloc GridCoordinate[Constant.GridXYCacheCount];
        var most = 0;
        for (var x = 0; x < 11; x++)
        {
            for (var y = 0; y < 13; y++)
            {
                foreach (var kind in Enum.GetValues<PatternKind>())
                {
                    most = Math.Max(most, CollectPattern(kind, x, y, 15, cells));
                }
            }
        }

        Assert.Equal(22, most);
    }

    [Fact]
    public void RebuildingTheGridEntersBigBricksInEveryCoveredCellWithinTheBoard()
    {
        var h = new WorldHarness();
        // Wide3 is anchored at its leftmost cell, so from column 9 it would cover 9, 10 and 11;
        // column 11 is off the board and must be skipped. Tall2 covers rows 11 and 12.
        h.Start(new MapBuilder(13).Put(9, 4, TestKinds.Wide3, 5).Put(2, 11, TestKinds.Tall2, 5).Put(0, 0, TestKinds.Steel).Build());
        var wide = h.BrickAt(9, 4);
        var tall = h.BrickAt(2, 11);
        Assert.Same(wide, h.World.Bricks[9, 4]);
        Assert.Same(wide, h.World.Bricks[10, 4]);
        Assert.Null(h.World.Bricks[8, 4]);
        Assert.Same(tall, h.World.Bricks[2, 12]);

        // The label and collider sit in the middle of the cells; the collider is 0.04 smaller.
        Assert.Equal(new Vector2(0.64f, 0f), wide.BodyOffset);
        // A cell is 0.64 wide, so three cells give 1.92 and one cell less the gap gives 0.6; two
        // cells give 1.28 - 0.04 = 1.24 for the tall brick.
        Assert.Equal(new Vector2(1.92f - 0.04f, 0.6f), wide.Collider!.Size, new Vector2Comparer());
        Assert.Equal(new Vector2(0.6f, 1.24f), tall.Collider!.Size, new Vector2Comparer());
    }

    /// <summary>
    /// Each blast reaches the next column but not the one after it, and a bomb it destroys queues
    /// its own blast for the following tick. Bricks with 50 points go at once, so the blast kills
    /// rather than chips.
    /// </summary>
    [Fact]
    public void AChainOfThreeBombsGoesOffOnThreeConsecutiveTicks()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(2, 8, TestKinds.Bomb).Put(3, 8, TestKinds.Bomb, 50).Put(4, 8, TestKinds.Bomb, 50).Put(5, 8, hp: 50).Put(10, 0, TestKinds.Steel).Build());
        var second = h.BrickAt(3, 8);
        var third = h.BrickAt(4, 8);
        var last = h.BrickAt(5, 8);
        h.Fire(new Vector2(1f, 1f));
        h.BrickAt(2, 8).Destroy(true);
        Assert.Equal(1, h.World.PendingAreaEffectCount);

        h.Step();
        Assert.True(second.IsDestroying);
        Assert.False(third.IsDestroying);
        h.Step();
        Assert.True(third.IsDestroying);
        Assert.False(last.IsDestroying);
        h.Step();
        Assert.True(last.IsDestroying);
        Assert.Equal(0, h.World.PendingAreaEffectCount);
        // One brick is left, the steel at 10,0 outside every blast; bricks being destroyed have
        // already gone from AllBricks.
        Assert.Equal(2, h.World.AllBricks.Count + 1);
    }

    [Fact]
    public void AnHBombClearsItsRowExceptSteelClosedShieldsAndItemsAndABombAmongThemGoesOffAFrameLater()
    {
        var h = new WorldHarness();
        var map = new MapBuilder(13)
            .Put(0, 4, hp: 90).Put(1, 4, TestKinds.Steel, 5).Put(2, 4, TestKinds.Shield, 5).Put(3, 4, TestKinds.Fan)
            .Put(4, 4, TestKinds.HBomb).Put(6, 4, TestKinds.VBomb, 80).Put(6, 8, hp: 70).Put(10, 4, hp: 60);
        h.Start(map.Build());

        // A shield in an even row is closed on turn 0.
        Assert.False(h.BrickAt(2, 4).IsShieldOpen);

        // The row is captured before the blast because destroyed bricks drop out of AllBricks.
        // ToDictionary needs a distinct column for each brick, which the one-cell bricks of this
        // row give.
        var row = h.World.AllBricks.Where(b => b.VertIndex == 4).ToDictionary(b => b.HorzIndex);
        var above = h.BrickAt(6, 8);
        h.Fire(new Vector2(1f, 1f));
        row[4].Destroy(true);
        h.Step();
        Assert.True(row[0].IsDestroying);
        Assert.True(row[10].IsDestroying);
        Assert.True(row[6].IsDestroying);
        Assert.False(row[1].IsDestroying);
        Assert.Equal(5, row[2].HealthPoint);
        Assert.False(row[3].IsDestroying);
        Assert.False(above.IsDestroying);
        // The VBomb at 6,4 was destroyed by the first step, so its column blast reaches the brick
        // at 6,8 only now.
        h.Step();
        Assert.True(above.IsDestroying);
    }

    [Fact]
    public void EachBallThroughAVLaserTakesAPointFromEveryBrickOfItsColumnButNotFromSteelClosedShieldsOrItems()
    {
        var h = new WorldHarness();
        var map = new MapBuilder(13)
            .Put(5, 2, TestKinds.VLaser).Put(5, 4, hp: 10).Put(5, 6, TestKinds.Steel, 10).Put(5, 7, TestKinds.Shield, 10)
            .Put(5, 9, TestKinds.Fan).Put(5, 11, hp: 10).Put(4, 4, hp: 10);
        h.Start(map.Build());

        // A shield in row 7 at turn 0 is open; so is it for the laser.
        var laser = h.BrickAt(5, 2);
        var ball = h.World.TakeBall();
        // Five passes at one point each take the bricks of column 5 from 10 to 5. The laser
        // answers Pass each time, so it never deflects the ball.
        for (var i = 0; i < 5; i++)
        {
            h.Step();
            Assert.Equal(BallHitResult.Pass, laser.OnTriggerBall(ball));
        }

        Assert.Equal(5, h.BrickAt(5, 4).HealthPoint);
        Assert.Equal(5, h.BrickAt(5, 11).HealthPoint);
        Assert.Equal(10, h.BrickAt(5, 6).HealthPoint);
        Assert.Equal(5, h.BrickAt(5, 7).HealthPoint);
        Assert.Equal(10, h.BrickAt(4, 4).HealthPoint);
        Assert.False(h.BrickAt(5, 9).IsItemTriggered);
        Assert.True(laser.IsItemTriggered);
    }

    /// <summary>
    /// The ball hit takes 10 to 9, and of the two action damages in that same frame only one
    /// counts, giving 8. After a Step there is no ball hit in the frame, so both count and 8
    /// becomes 6. The damage is applied by direct calls; the two lasers on the map are not
    /// triggered.
    /// </summary>
    [Fact]
    public void ALaserDamageInTheFrameOfABallHitLandsOncePerBrick()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(3, 4, TestKinds.Wide3, 10).Put(3, 2, TestKinds.HLaser).Put(4, 2, TestKinds.VLaser).Build());
        var wide = h.BrickAt(3, 4);
        var ball = h.World.TakeBall();
        Assert.Equal(BallHitResult.Reflect, wide.OnTriggerBall(ball));
        Assert.Equal(9, wide.HealthPoint);
        wide.OnDamageAction(1);
        wide.OnDamageAction(1);
        Assert.Equal(8, wide.HealthPoint);

        // In a later frame every action damage applies.
        h.Step();
        wide.OnDamageAction(1);
        wide.OnDamageAction(1);
        Assert.Equal(6, wide.HealthPoint);
    }

    /// <summary>
    /// The brick with 40 points stands in row 14, beyond the 13 visible rows, so it must not affect
    /// the answer. Only the brick at 4,6 decides: steel and items count as nothing left to clear
    /// even when given 5 points, a normal brick does not.
    /// </summary>
    [Theory]
    [InlineData(TestKinds.Steel, true)]
    [InlineData(TestKinds.Fan, true)]
    [InlineData(TestKinds.Normal, false)]
    public void IsAllZeroHighestBrickVertHPIsTrueWhenOnlySteelOrItemsStandOnScreen(string kind, bool expected)
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(16).Put(4, 6, kind, 5).Put(5, 14, hp: 40).Build());
        Assert.Equal(expected, h.World.IsAllZeroHighestBrickVertHP());
    }

    /// <summary>
    /// Collider sizes come from float arithmetic such as 1.92 - 0.04, so they are compared by
    /// distance instead of exactly. The constant hash keeps the comparer's contract, since two
    /// vectors that count as equal may differ in their bits.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
