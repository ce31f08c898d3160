/*
 * Checks what a brick does when it is hit, when a turn ends and when it first appears. Hits are
 * mostly given directly through OnTriggerBall, so that points, sounds and score can be counted
 * without a flight, and SkipTurn moves the board on by one row. The harness's presenter records
 * sounds and popups in order; tests that compare them clear the sounds first. Row 0 is the bottom,
 * row 12 the highest one in play, and a strong brick elsewhere keeps the board from becoming
 * empty.
 */
using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World;

public class BrickRulesTests
{
    /// <summary>Ends the current turn at once: nothing is fired, the bricks move down.</summary>
    private static void SkipTurn(WorldHarness h)
    {
        // The shot is needed to get into a turn at all; gathering then calls the balls home, and
        // the drop follows. The wait also accepts a game over, since the drop can end the session
        // and the ready state would then not come.
        h.Fire(new Vector2(0.3f, 1f));
        h.World.GatherBalls();
        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady || h.Session.IsGameOver);
    }

    /// <summary>
    /// Hands the brick a ball from the pool. The result tells the ball whether to bounce (Reflect)
    /// or to fly on (Pass).
    /// </summary>
    private static BallHitResult Hit(WorldHarness h, ObjectBrick brick) => brick.OnTriggerBall(h.World.TakeBall());

    [Fact]
    public void AOnePointBrickHitOnceBreaksWithOneMessageAndASecondHitChangesNothing()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(3, 5, hp: 1).Put(0, 12, hp: 9).Build());
        var brick = h.BrickAt(3, 5);
        h.Fire(new Vector2(0.3f, 1f));
        // Cleared after the shot, so the list below holds only the sounds of the two hits.
        h.Presenter.Sounds.Clear();
        Assert.Equal(BallHitResult.Reflect, Hit(h, brick));
        Hit(h, brick);

        Assert.Equal(0, brick.HealthPoint);
        Assert.True(brick.IsDestroying);
        // The first hit gives the hit and destroy sounds, the second only a hit sound. Score and
        // removal are booked once, although two balls may touch a brick in the frame it breaks.
        Assert.Equal([Constant.AudEffID_BrickHit, Constant.AudEffID_BrickDestroy, Constant.AudEffID_BrickHit], h.Presenter.Sounds);
        Assert.Equal([10], h.Presenter.ScorePopups);
        Assert.Single(h.World.WillRemoveBricks);
    }

    [Fact]
    public void AHitPulsesTheLabelForATenthOfASecondAndThePulseNeverTouchesThePoints()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(3, 5, hp: 5).Put(0, 12, hp: 9).Build());
        var brick = h.BrickAt(3, 5);
        h.Fire(new Vector2(0.3f, 1f));
        Hit(h, brick);
        Assert.Equal(4, brick.HealthPoint);

        h.Step();
        // The pulse lives in the label's scale alone. Eleven frames after the hit the scale is
        // exactly 1 again, while points and colour still follow from the one point lost.
        Assert.True(brick.LabelScale > 1f);
        Assert.Equal(brick.Animation.LabelScale, brick.LabelScale);

        h.Steps(10);
        Assert.Equal(1f, brick.LabelScale);
        Assert.Equal(4, brick.HealthPoint);
        Assert.Equal(brick.ColorFor(4), brick.BodyColor);
    }

    [Fact]
    public void AClosedShieldReflectsWithoutDamageAndTakesDamageOneTurnLater()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(3, 6, TestKinds.Shield, 5).Put(0, 12, hp: 9).Build());
        var shield = h.BrickAt(3, 6);
        Assert.True(shield.IsShieldShownClosed);
        h.Presenter.Sounds.Clear();
        Assert.Equal(BallHitResult.Reflect, Hit(h, shield));
        // Damage that comes without a ball is refused too, and silently: the single iron sound
        // belongs to the hit above.
        shield.OnDamageAction(1);
        Assert.Equal(5, shield.HealthPoint);
        Assert.Equal([Constant.AudEffID_BrickIron], h.Presenter.Sounds);

        // A turn flips the shield's phase: closed at the start, open after one turn and blocking
        // again after two.
        SkipTurn(h);
        Assert.False(shield.IsShieldShownClosed);
        Hit(h, shield);
        Assert.Equal(4, shield.HealthPoint);

        SkipTurn(h);
        Assert.True(shield.IsBlocking);
    }

    [Theory]
    [InlineData(TestKinds.Anchor, true)]
    [InlineData(TestKinds.AnchorShield, true)]
    [InlineData(TestKinds.Steel, true)]
    [InlineData(TestKinds.Normal, false)]
    public void BricksStackedOnAnAnchoredBrickWithNoGapStayAndOthersDrop(string baseKind, bool held)
    {
        var h = new WorldHarness();
        // Rows 3, 4 and 5 of column 4 form a stack, row 6 is the gap. A holding base keeps the
        // brick at row 5, otherwise it drops to 4. The brick above the gap goes from 7 to 6 in
        // either case, and so does the free one from 6 to 5.
        var map = new MapBuilder(13)
            .Put(4, 3, baseKind, 9).Put(4, 4, hp: 9).Put(4, 5, hp: 9)
            .Put(4, 7, hp: 9)
            .Put(8, 6, hp: 9);
        h.Start(map.Build());
        var onTop = h.BrickAt(4, 5);
        var aboveGap = h.BrickAt(4, 7);
        var elsewhere = h.BrickAt(8, 6);
        SkipTurn(h);

        Assert.Equal(held ? 5 : 4, onTop.VertIndex);
        Assert.Equal(6, aboveGap.VertIndex);
        Assert.Equal(5, elsewhere.VertIndex);
    }

    [Fact]
    public void AnItemBrickReachingRow0IsRemovedAndAnExtraBallBrickAddsItsBallsFirst()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(2, 1, TestKinds.ExtraBall3).Put(6, 1, TestKinds.Fan).Put(9, 10, hp: 9).Build(), balls: 2);
        var extra = h.BrickAt(2, 1);
        var fan = h.BrickAt(6, 1);
        // Both items drop from row 1 to row 0. That costs neither the game nor gives any score,
        // and the three balls are first booked as extra balls; after the next turn the stock is 2
        // + 3 = 5.
        SkipTurn(h);
        Assert.False(h.Session.IsGameOver);
        Assert.True(extra.IsRemoved);
        Assert.True(fan.IsRemoved);
        Assert.Equal(3, h.Session.ExtraBallCount);
        Assert.Equal(0, h.World.Score);

        SkipTurn(h);
        Assert.Equal(5, h.Session.BallCount);
    }

    [Fact]
    public void AHitExtraBallBrickAddsThreeBallsWaitsOnTheReturnLineAndIsAbsorbedByTheFirstBallBack()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(9, 8, TestKinds.ExtraBall3).Put(0, 12, hp: 9).Build(), balls: 1);
        var extra = h.BrickAt(9, 8);
        h.Fire(new Vector2(-0.2f, 1f));
        Assert.Equal(BallHitResult.Pass, Hit(h, extra));
        // The second hit still lets the ball through but adds nothing: the count stays at 3 and
        // one text is shown. The brick has already left AllBricks and moved to the default layer,
        // yet lives on until it is absorbed.
        Assert.Equal(BallHitResult.Pass, Hit(h, extra));
        Assert.Equal(3, h.Session.ExtraBallCount);
        Assert.Equal([3], h.Presenter.ExtraBallTexts);
        Assert.DoesNotContain(extra, h.World.AllBricks);
        Assert.Equal(ObjectBrick.State.ExtraBall, extra.CurrentState);
        Assert.Equal(Constant.LayerDefault, extra.Collider!.Layer);

        h.RunUntil(() => extra.CurrentState == ObjectBrick.State.None || extra.CurrentState == ObjectBrick.State.AbsorbExtraBall);
        // If the first ball is already down, the brick may be absorbed without a wait, so the
        // waiting list is checked only before that.
        if (!h.World.ShootingRecord.IsFirstTouchReturnBall)
        {
            Assert.Contains(extra, h.World.ExtraBallWaitingBricks);
            Assert.Equal(h.Session.BallReturnPoint.Y, extra.Position.Y);
        }

        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady);
        h.RunUntil(() => extra.IsRemoved, 600);
        Assert.Equal(4, h.Session.BallCount);
    }

    [Fact]
    public void AColorizedBrickIsTintedByItsPointsOverTheStageHighest()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 5, hp: 40).Put(1, 5, hp: 10).Build());
        // 10 of the highest 40 points gives 0.25 of the way from Begin to End; the highest brick
        // itself gets End.
        var expected = DataColor.Lerp(TestKinds.Begin, TestKinds.End, 0.25f);
        Assert.Equal(40, h.World.AppearanceRecord.HighestBrickHP);
        AssertColor(expected, h.BrickAt(1, 5).BodyColor);
        AssertColor(TestKinds.End, h.BrickAt(0, 5).BodyColor);
    }

    private static void AssertColor(DataColor expected, DataColor actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void AStageBrickStarts16RowsAboveItsCellAndLandsOnIt()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 9).Build());
        var data = h.World.Catalog.GetBlock(TestKinds.Normal);
        var brick = h.World.CreateBrick(data);
        brick.Init(data, 5, 0, 2, 4, 2, 4, "BKC001", 0.5f);
        var start = h.Session.Layout.BricksStartPoint;
        // For row 4 the start is 4 + 1 + 15 = 20 rows above the start point, which is 16 above its
        // cell.
        Assert.Equal(start.Y + (Constant.GameGridSizeY * (4 + 1 + 15)), brick.Position.Y, 4);
        Assert.Equal(ObjectBrick.State.Appearance, brick.CurrentState);

        h.RunUntil(() => brick.CurrentState == ObjectBrick.State.Ready, 600);
        Assert.Equal(start.Y + (Constant.GameGridSizeY * 4), brick.Position.Y, 4);
    }

    /// <summary>
    /// Halving drops the remainder, so 7 becomes 3. One point would come out as 0 and is held at 1,
    /// so this item cannot break a brick.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(7, 3)]
    public void HalvingNeverGoesBelowOne(int points, int expected)
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 5, hp: points).Build());
        var brick = h.BrickAt(0, 5);
        brick.OnGameItem(0);
        Assert.Equal(expected, brick.HealthPoint);
    }

    /// <summary>
    /// Row 13 lies above the playing rows, and its collider is off as well, so a ball near the
    /// ceiling cannot touch it. One drop to row 12 switches both on.
    /// </summary>
    [Fact]
    public void HiddenRowsCannotBeHitUntilABrickDropsIntoRow12()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(15).Put(3, 13, hp: 9).Put(0, 12, hp: 9).Build());
        var hidden = h.BrickAt(3, 13);
        Assert.False(hidden.IsEnabled);
        Assert.False(hidden.Collider!.Enabled);
        SkipTurn(h);
        Assert.Equal(12, hidden.VertIndex);
        Assert.True(hidden.IsEnabled);
        Assert.True(hidden.Collider!.Enabled);
    }
}
