/*
 * Checks that undoing a volley in flight puts the turn back as it began: bricks, score, ball stock
 * and firing point. A typical test starts a map, fires, runs some frames, then calls the shared
 * helper, which requests the undo and waits until the next shot can be aimed. Board strings taken
 * before and after show whether the layout matches. The remaining tests cover refusals, bricks
 * that are still fading in, bricks larger than one cell, and balls that were won or granted around
 * the undone turn.
 */
using System.Numerics;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

public class UndoTests
{
    private static readonly Vector2 Up = SessionHarness.Up;

    private static MapBuilder FirstTurnMap() => new MapBuilder(13).Put(5, 3).Put(5, 5, hp: 2).Put(2, 9, hp: 3).Put(8, 10, TestKinds.Tall2, 4);


    /// <summary>
    /// Needs a volley in the air and enough gold, otherwise the request is refused and the first
    /// assertion fails. The processing flag must rise at once and be down again by the time the
    /// board is ready, and the count of input blocks must be back at zero, or the player would stay
    /// locked out.
    /// </summary>
    private static void UndoAndReplayStart(SessionHarness h)
    {
        Assert.True(h.Session.RequestUndo());
        Assert.True(h.Session.IsUndoProcessing);
        h.UntilReady();
        Assert.False(h.Session.IsUndoProcessing);
        Assert.Equal(0, h.Screens.Blocked);
    }

    [Fact]
    public void UndoInTheFirstTurnRestoresTheStartingLayoutScoreAndStock()
    {
        var h = new SessionHarness();
        h.Start(FirstTurnMap().Build(), balls: 5);
        var start = h.Board();

        h.Fire(Up);
        // Waiting for a score guarantees that a hit has changed the board, so the later comparison
        // with the start cannot pass by accident.
        h.RunUntil(() => h.World.Score > 0);
        Assert.NotEqual(start, h.Board());
        UndoAndReplayStart(h);

        Assert.Equal(start, h.Board());
        Assert.Equal(0, h.World.Score);
        Assert.Equal(5, h.Session.BallCount);
        Assert.Equal(0, h.World.TurnCount);
        Assert.Equal(0, h.World.AppearanceRecord.DestroyedObjectiveBlockCount);
        Assert.Equal(0, h.Progress.Gold);
        Assert.Equal(1, h.Progress.PlayRecord.Item5UseCount);
        Assert.Equal(h.Session.BallStartPoint, h.Session.BallFirePoint);
        Assert.Contains(Constant.AudEffID_UndoAnimClock, h.Presenter.Sounds);
        // The board can already be aimed at while the restored bricks are still in their Undo
        // state, so readiness does not wait for the fade to finish.
        Assert.All(h.World.AllBricks.Where(b => b.VertIndex <= 12), b => Assert.Equal(ObjectBrick.State.Undo, b.CurrentState));

        // The replayed turn plays on normally.
        h.Fire(Up);
        h.UntilReady();
        Assert.Equal(1, h.World.TurnCount);
    }

    [Fact]
    public void AVolleyThatEndsBeforeTheUndoFadeLeavesEveryBrickFullyDrawn()
    {
        var h = new SessionHarness();
        // Column 5 is the middle of the eleven and row 1 is low, so a straight shot comes back
        // quickly. 90 points keep that brick alive through both volleys.
        h.Start(new MapBuilder(13).Put(5, 1, hp: 90).Put(2, 9, hp: 3).Put(8, 6, hp: 4).Build(), balls: 1);
        h.Fire(new Vector2(0.5f, 1f));
        h.Steps(10);
        UndoAndReplayStart(h);

        // Straight up into the brick just above the firing point: back in a few frames, while the bricks still fade in.
        h.Fire(Up);
        // Two waits are needed: right after firing the state is not yet CollectBall, so the second
        // condition alone would hold at once and the bricks would be checked too early.
        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.CollectBall);
        h.RunUntil(() => h.World.CurrentState != QuarrowWorld.State.CollectBall);
        Assert.All(h.World.AllBricks, b =>
        {
            Assert.Equal(1f, b.LabelAlpha);
            Assert.Equal(b.ColorFor(b.HealthPoint), b.BodyColor);
        });
    }

    [Fact]
    public void ShieldsRestoredByAnUndoShowTheirPhaseWhileTheyFadeIn()
    {
        var h = new SessionHarness();
        h.Start(new MapBuilder(13).Put(3, 6, TestKinds.Shield, 5).Put(4, 7, TestKinds.Shield, 5).Put(0, 12, hp: 9).Build(), balls: 1);
        h.Fire(new Vector2(0.5f, 1f));
        h.Steps(10);
        UndoAndReplayStart(h);
        Assert.All(h.World.AllBricks.Where(b => b.IsShieldKind), b =>
        {
            Assert.Equal(ObjectBrick.State.Undo, b.CurrentState);
            // The drawn shield must agree with its logical phase during the fade too, not only
            // once the brick has left the Undo state.
            Assert.Equal(!b.IsShieldOpen, b.IsShieldShownClosed);
        });
    }

    [Fact]
    public void UndoInALaterTurnPutsTheFiringPointBackWhereThatTurnFiredFrom()
    {
        var h = new SessionHarness();
        h.Start(new MapBuilder(16).Put(5, 12, hp: 90).Put(0, 14, hp: 90).Build(), balls: 3);
        // The slanted shot makes the ball land away from the centre, which moves the next firing
        // point. The 90-point bricks survive, so the run goes on to a second turn.
        h.Fire(new Vector2(0.6f, 1f));
        h.UntilReady();
        var turnStart = h.Session.BallFirePoint;
        // Guards the test itself: had the ball landed back at the start point, restoring the wrong
        // position would go unnoticed.
        Assert.NotEqual(h.Session.BallStartPoint.X, turnStart.X, 2);

        h.Fire(new Vector2(-0.3f, 1f));
        h.Steps(20);
        UndoAndReplayStart(h);

        Assert.Equal(turnStart.X, h.Session.BallFirePoint.X, 4);
        Assert.Equal(turnStart.X, h.World.Undo.Snapshot.ReturnBallPosX, 4);
        // One turn was completed before the undone one, so the count stays at 1 rather than
        // dropping to 0 or rising to 2.
        Assert.Equal(1, h.World.TurnCount);
    }

    [Fact]
    public void UndoNeedsGoldAndAFlyingVolley()
    {
        // 199 gold is not enough for an undo, and the refused request must leave the balance
        // untouched. The first refusal below comes before any shot, the second with balls flying,
        // so each has its own cause.
        var h = new SessionHarness(progress: new MemoryProgressStore(gold: 199));
        h.Start(FirstTurnMap().Build(), balls: 5);
        Assert.False(h.Session.RequestUndo()); // nothing in the air
        h.Fire(Up);
        h.Steps(3);
        Assert.False(h.Session.RequestUndo()); // too poor
        Assert.Equal(199, h.Progress.Gold);
    }

    [Fact]
    public void UndoAfterHalfPointsRestoresTheHalvedPoints()
    {
        var h = new SessionHarness();
        h.Start(new MapBuilder(13).Put(5, 3, hp: 7).Put(5, 6, hp: 2).Put(1, 8, hp: 1).Build(), balls: 3);
        Assert.True(h.Session.UseGameItem(0));
        var halved = h.Board();
        // Halving rounds down but stops at one: 7 becomes 3, 2 becomes 1 and 1 stays 1. The item
        // is used before the shot, so the recorded turn start has to hold these values and not the
        // map's.
        Assert.Equal("BLK001@1,8:1;BLK001@5,3:3;BLK001@5,6:1", halved);

        h.Fire(Up);
        h.RunUntil(() => h.World.Score > 0);
        UndoAndReplayStart(h);

        Assert.Equal(halved, h.Board());
    }

    [Fact]
    public void ATallBrickIsRecordedAtItsCornerAndRestoredOnce()
    {
        var h = new SessionHarness();
        h.Start(new MapBuilder(13).Put(5, 4, TestKinds.Tall2, 5).Put(0, 10).Build(), balls: 3);
        Assert.True(h.World.Undo.RecordAt(5, 4)!.IsExistBlock);
        // The brick covers rows 4 and 5 but is stored only at row 4. The covered cell carries -1
        // points instead of a second block, which keeps the restore from building the brick twice.
        Assert.Equal(-1, h.World.Undo.RecordAt(5, 5)!.HealthPoint);

        h.Fire(Up);
        h.RunUntil(() => h.World.AllBricks.Single(b => b.DataID == TestKinds.Tall2).HealthPoint < 5);
        UndoAndReplayStart(h);

        var tall = Assert.Single(h.World.AllBricks, b => b.DataID == TestKinds.Tall2);
        Assert.Equal((5, 4, 5), (tall.HorzIndex, tall.VertIndex, tall.HealthPoint));
        // Both cells must lead to the same object after the restore, since balls may hit either
        // half.
        Assert.Same(tall, h.World.BrickAt(5, 5));
    }

    [Fact]
    public void ExtraBallsWonInTheUndoneVolleyJoinTheStockAfterTheReplay()
    {
        var h = new SessionHarness();
        h.Start(new MapBuilder(13).Put(5, 6, hp: 40).Build(), balls: 2);
        h.Fire(Up);
        h.Steps(5);
        // Won balls are kept apart from the stock: the undo leaves the stock at 2 with 4 waiting,
        // and they join only when the replayed turn ends, giving 6.
        h.Session.AddExtraBall(4);
        UndoAndReplayStart(h);
        Assert.Equal(2, h.Session.BallCount);
        Assert.Equal(4, h.Session.ExtraBallCount);

        h.Fire(Up);
        h.UntilReady();
        Assert.Equal(6, h.Session.BallCount);
    }

    [Fact]
    public void BallsComingHomeAfterTheBoardIsRestoredReplayTheTurnWithoutADrop()
    {
        var h = new SessionHarness();
        h.Start(new MapBuilder(13).Put(5, 6, hp: 40).Put(3, 12).Build(), balls: 8);
        h.Fire(Up);
        h.Steps(20);
        Assert.NotEmpty(h.World.AllBalls);

        // Both halves at once: the gathered balls are still on their way.
        h.Session.IsUndoProcessing = true;
        h.Session.UndoTurn(true);
        h.Session.IsUndoProcessing = false;
        h.Session.UndoTurn(false);
        Assert.NotEmpty(h.World.AllBalls);
        h.UntilReady();

        // The late balls must not count as the end of a turn. The brick still in row 12 and the
        // turn count of 0 show that the rows did not move down.
        Assert.Equal(0, h.World.TurnCount);
        Assert.Equal("BLK001@3,12:1;BLK001@5,6:40", h.Board());
    }

    /// <summary>
    /// The first chance's 50 balls were paid for with a watched video: an undo of that turn replays it with them
    /// (however often it is undone), and the turn after the replay takes them back, down to the stage's stock.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AnUndoKeepsTheFirstChanceBallsForTheReplayedTurnAndTheNextTurnTakesThemBack(int undos)
    {
        // The case with two undos makes three paid requests in total, so the purse has to cover
        // all of them.
        var h = new SessionHarness(progress: new MemoryProgressStore(gold: 1000));
        h.Start(new MapBuilder(13).Put(5, 6, hp: 400).Build(), balls: 3);
        h.Session.ApplyFirstChance();
        Assert.Equal(53, h.Session.BallCount);
        for (var i = 0; i < undos; i++)
        {
            h.Fire(Up);
            h.Steps(10);
            UndoAndReplayStart(h);
            Assert.Equal(0, h.World.TurnCount);
            Assert.Equal(53, h.Session.BallCount);
            Assert.Equal(50, h.Session.SingleTurnBallCount);
        }

        h.Fire(Up);
        h.UntilReady();
        Assert.Equal(1, h.World.TurnCount);
        // 53 less the 50 single-turn balls leaves the stage's own 3.
        Assert.Equal(3, h.Session.BallCount);
        Assert.Equal(0, h.Session.SingleTurnBallCount);

        // An undo of the next turn restores its own stock: the video's balls are gone for good.
        h.Fire(Up);
        h.Steps(10);
        UndoAndReplayStart(h);
        Assert.Equal(3, h.Session.BallCount);
        Assert.Equal(0, h.Session.SingleTurnBallCount);
    }
}
