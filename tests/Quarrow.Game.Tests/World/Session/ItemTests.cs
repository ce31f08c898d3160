/*
 * Covers the four field items: halving points, random lasers, the iron block and the thunderbolt.
 * Most tests start a stage through SessionHarness.Start and call UseGameItem with slot 0 to 3,
 * which goes through the stock and availability checks; some call World.Items directly to test
 * placement or choice alone. Results are read from the board, the score, the progress store and
 * the undo record, which has to match the board after an item changes it.
 */
using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

public class ItemTests
{
    private static readonly Vector2 Up = SessionHarness.Up;

    [Fact]
    public void HalfPointsHalvesEachOnScreenBrickOnceNeverBelowOne()
    {
        var h = new SessionHarness();
        // The bricks cover the rounding cases: 1 stays 1, 7 becomes 3 and 2 becomes 1. The wide
        // brick goes from 9 to 4, which shows it is halved once and not once per covered cell. The
        // brick at row 14 is above the visible rows and keeps its 20.
        h.Start(new MapBuilder(16).Put(0, 3, hp: 1).Put(1, 3, hp: 7).Put(2, 3, hp: 2).Put(4, 5, TestKinds.Wide3, 9).Put(6, 6, TestKinds.Tall2, 8).Put(5, 14, hp: 20).Build());

        Assert.True(h.Session.UseGameItem(0));

        Assert.Equal(
            "BLK001@0,3:1;BLK001@1,3:3;BLK001@2,3:1;BLK001@5,14:20;BLK_T2@6,6:4;BLK_W3@4,5:4",
            h.Board());
        Assert.Equal(2, h.Progress.GetItemCount("ITM001"));
        Assert.Equal(1, h.Progress.PlayRecord.Item1UseCount);
        Assert.Contains(Constant.AudEffID_GameItemAllBlockHPHalf, h.Presenter.Sounds);
        // The undo record takes the halved value too, so an undo does not bring back the points
        // from before the item.
        Assert.Equal(4, h.World.Undo.RecordAt(4, 5)!.HealthPoint);

        // The camera shakes for a third of a second and comes back to rest.
        h.Steps(30);
        Assert.Contains(h.Screens.CameraPositions, p => p.X != 0f);
        Assert.Equal(Constant.CameraRestPosition, h.Session.CameraPosition);
    }

    [Fact]
    public void RandomLasersWithTwoFreeCellsPlaceTheFirstTwoKinds()
    {
        // Steel fills rows 5 to 12 in all 11 columns except two cells, leaving the lasers exactly
        // two places to go.
        var map = new MapBuilder(13);
        for (var x = 0; x < 11; x++)
        {
            for (var y = 5; y <= 12; y++)
            {
                if ((x, y) is not (3, 7) and not (9, 12))
                {
                    map.Put(x, y, TestKinds.Steel, 1);
                }
            }
        }

        // Steel does not hold up a stage clear, so this brick is the one objective that keeps the
        // stage going. Its row is below the range lasers may use.
        map.Put(5, 2, hp: 3);
        var h = new SessionHarness();
        h.Start(map.Build());

        Assert.True(h.Session.UseGameItem(1));

        var lasers = h.World.AllBricks.Where(b => b.IsItem).ToList();
        Assert.Equal(2, lasers.Count);
        // Kinds are taken in a fixed order, but the cells are drawn at random, so the IDs are
        // compared as listed and the cells only after sorting.
        Assert.Equal(["BLK029", "BLK030"], lasers.Select(b => b.DataID));
        Assert.Equal([(3, 7), (9, 12)], lasers.Select(b => (b.HorzIndex, b.VertIndex)).Order());
        Assert.All(lasers, b => Assert.Equal((1, 9999), (b.HealthPoint, b.GridIndex)));
        Assert.True(h.World.Undo.RecordAt(3, 7)!.IsExistBlock);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void RandomLasersNeverUseTheLowestFiveRows(int seed)
    {
        var h = new SessionHarness(new SeededRandom(seed));
        h.Start(new MapBuilder(13).Put(5, 9, hp: 3).Build());
        // Called directly, the item skips the slot and stock checks, leaving only the placement to
        // test: four different cells in rows 5 to 12 for each seed.
        h.World.Items.DoItemRandomLaser();
        var lasers = h.World.AllBricks.Where(b => b.IsItem).ToList();
        Assert.Equal(4, lasers.Count);
        Assert.All(lasers, b => Assert.InRange(b.VertIndex, 5, 12));
        Assert.Equal(4, lasers.Select(b => (b.HorzIndex, b.VertIndex)).Distinct().Count());
    }

    [Theory]
    [InlineData(0f, true, 1.28f)]
    [InlineData(2.5f, true, 1.28f)]
    [InlineData(-0.01f, false, 5.12f)]
    public void TheIronBlockLiesOnTheHalfAwayFromTheFiringPoint(float fireX, bool left, float offsetX)
    {
        var h = new SessionHarness();
        h.Start(new MapBuilder(13).Put(5, 9).Build());
        var block = h.World.Items.CreateItemIronBlock(fireX, out var isLeft);
        var start = h.World.Layout.BricksStartPoint;
        Assert.Equal(left, isLeft);
        Assert.Equal(new Vector2(start.X + offsetX, start.Y), block.EndPosition);
        Assert.Equal(Constant.LayerItemIronBlock, block.Collider.Layer);
        Assert.Equal(Constant.GameItemIronBlockSize, block.Collider.Size.X, 3);
    }

    [Fact]
    public void TheIronBlockSlidesInBlockingInputAndLastsOneTurn()
    {
        var h = new SessionHarness();
        h.Start(new MapBuilder(13).Put(5, 12, hp: 30).Build(), balls: 2);
        Assert.True(h.Session.UseGameItem(2));
        // The reference is kept because World.Items drops its own at the end of the turn, and the
        // block is checked after that.
        var block = h.World.Items.IronBlock!;
        Assert.True(block.IsLeft);
        Assert.True(h.Session.IsInputBlocked);
        Assert.False(h.Session.CanUseGameItem(2));
        // The block starts 10 units left of its resting place and slides in; until it arrives,
        // input is blocked and the item cannot be used again.
        Assert.Equal(block.EndPosition.X - 10f, block.Position.X, 3);

        // Sixty-six frames are 1.1 seconds, enough for the slide to finish. The collider has to
        // end where the block does, or balls would bounce off the wrong place.
        h.Steps(66);
        Assert.False(h.Session.IsInputBlocked);
        Assert.Equal(block.EndPosition, block.Position);
        Assert.Equal(block.EndPosition, block.Collider.Center);
        Assert.Contains(Constant.AudEffID_ItemIronBlock, h.Presenter.Sounds);

        h.Fire(new Vector2(-0.3f, 1f));
        h.UntilReady();
        // After one turn the block is gone from the items, marked destroyed and its collider taken
        // out of the physics world.
        Assert.Null(h.World.Items.IronBlock);
        Assert.True(block.IsDestroyed);
        Assert.Null(block.Collider.World);
    }

    [Fact]
    public void ThunderboltStrikesTheStrongestColumnWholeAndResetsTheCombo()
    {
        var h = new SessionHarness();
        // On screen, column 2 holds 5 + 2 = 7 points and column 7 holds 4, so column 2 is struck.
        // Its brick at row 14 is off screen: it survives, and the column's total still reads 0
        // afterwards.
        h.Start(new MapBuilder(16).Put(2, 3, hp: 5).Put(2, 8, TestKinds.Tall2, 2).Put(2, 14, hp: 3).Put(7, 4, hp: 4).Build());
        h.World.Shooting.SetComboCount(2);

        Assert.True(h.Session.UseGameItem(3));
        h.Step();

        Assert.Equal("BLK001@2,14:3;BLK001@7,4:4", h.Board());
        // The two struck bricks score 20 and 25, and the combo that was set to 2 beforehand ends
        // at 0.
        Assert.Equal(20 + 25, h.World.Score);
        Assert.Equal(0, h.World.ShootingRecord.ComboCount);
        Assert.Equal(0, h.World.AppearanceRecord.HighestBrickVertHPs[2]);
        Assert.False(h.World.Undo.RecordAt(2, 3)!.IsExistBlock);
        Assert.False(h.Session.IsGameOver);
    }

    [Fact]
    public void ThunderboltOnTiedColumnsPicksAmongThemAtRandom()
    {
        var struck = new HashSet<int>();
        // Seeds are tried until three different columns have been hit, 40 at most. Column 3 has
        // only 2 points, and a single hit there would spoil the final comparison.
        for (var seed = 0; seed < 40 && struck.Count < 3; seed++)
        {
            var h = new SessionHarness(new SeededRandom(seed));
            h.Start(new MapBuilder(13).Put(1, 4, hp: 6).Put(5, 4, hp: 6).Put(9, 4, hp: 6).Put(3, 4, hp: 2).Build());
            h.World.Items.DoItemThunderBolt();
            // No frame is stepped after the strike, so the struck brick is still listed as being
            // destroyed and its column can be read.
            struck.Add(h.World.AllBricks.Single(b => b.IsDestroying).HorzIndex);
        }

        Assert.Equal([1, 5, 9], struck.Order());
    }

    [Fact]
    public void AThunderboltThatTakesTheLastObjectiveBricksClearsTheStageWithoutAVolley()
    {
        var h = new SessionHarness();
        // Null means the event was never raised, which keeps that case apart from a run reported
        // as lost.
        bool? finished = null;
        h.Session.RunFinished += s => finished = s;
        h.Start(new MapBuilder(13).Put(4, 2, hp: 9).Put(4, 7, hp: 3).Put(8, 6, TestKinds.Steel, 2).Build(), balls: 4);

        Assert.True(h.Session.UseGameItem(3));
        // Aiming is switched off at once, before the stage ends, so no volley can start in the
        // frames between.
        Assert.False(h.Session.IsAimEnabled);
        h.Steps(2);

        Assert.True(finished);
        Assert.Equal(0, h.Presenter.BallsSpawned);
        Assert.Equal(0, h.World.TurnCount);
        // Two bricks score less than the 100 needed for a second star, so the result is rank 1,
        // and a first clear at rank 1 pays 1 medal.
        Assert.Equal("success:1:1", Assert.Single(h.Screens.Opened, o => o.StartsWith("success", StringComparison.Ordinal)));
        Assert.True(Assert.Single(h.Reports.Reports).IsSuccess);
    }

    [Fact]
    public void ARunRestartedWithAVideoGetsFreeLasersOnItsFirstTurnOnly()
    {
        var h = new SessionHarness();
        // The flag is set before the start and used up by it: four lasers appear, the flag is
        // cleared, and the ITM002 stock stays at 3 because they are free.
        h.Session.SetADRetryUsing(true);
        h.Start(new MapBuilder(13).Put(5, 12, hp: 30).Build(), balls: 2);

        Assert.False(h.Session.ADRetryUsing);
        Assert.Equal(4, h.World.AllBricks.Count(b => b.IsItem));
        Assert.Equal(3, h.Progress.GetItemCount("ITM002"));
        Assert.True(h.World.Undo.RecordAt(h.World.AllBricks.First(b => b.IsItem).HorzIndex, h.World.AllBricks.First(b => b.IsItem).VertIndex)!.IsExistBlock);
    }

    [Fact]
    public void ItemsWaitForTheShotAndTheStock()
    {
        var h = new SessionHarness(progress: new MemoryProgressStore(itemsEach: 0));
        h.Start(new MapBuilder(13).Put(8, 6, TestKinds.Steel, 2).Put(3, 12).Build(), balls: 4);
        Assert.False(h.Session.UseGameItem(1)); // none left
        // With one thunderbolt now in stock, the refusal below can only come from the shot in
        // flight.
        h.Progress.SetItemCount("ITM004", 1);
        h.World.RecountBrickStatistics();
        h.Fire(Up);
        Assert.False(h.Session.UseGameItem(3)); // the volley is flying
    }
}
