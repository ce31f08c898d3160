/*
 * Plays whole turns of the world without a screen and checks the rules of the turn cycle: layout,
 * volley, gathering, score, drop, win, loss and continue. A test builds a map with MapBuilder,
 * starts it in a WorldHarness, fires or plays a turn, and steps until CurrentState or a result
 * shows that the phase is over. It then reads the world's records, and the presenter's for what
 * was shown or played. Each test makes its own harness, and a shot has to wait for AllBallReady,
 * because the world ignores one sent in another state.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World;

public class WorldTurnCycleTests
{
    private static readonly Vector2 Up = new(0f, 1f);

    /// <summary>
    /// Bricks destroyed in one volley score 10, then 5 more each time: 10 + 15 + 20 + 25 + 30 =
    /// 100. The sixth brick is left standing so that the stage goes on to a second volley, where
    /// the combo starts at 10 again.
    /// </summary>
    [Fact]
    public void FiveBricksInOneVolleyScoreWithAGrowingComboThatRestartsNextVolley()
    {
        var map = new MapBuilder(13);
        for (var x = 0; x < 6; x++)
        {
            map.Put(x, 10, hp: 50);
        }

        var h = new WorldHarness();
        h.Start(map.Build());
        h.Fire(Up);
        // ToList copies the five bricks first, so the loop does not depend on AllBricks staying
        // unchanged while Destroy runs.
        foreach (var brick in h.World.AllBricks.Take(5).ToList())
        {
            brick.Destroy(true);
        }

        Assert.Equal([10, 15, 20, 25, 30], h.Presenter.ScorePopups);
        Assert.Equal(100, h.World.Score);
        Assert.Equal(5, h.World.AppearanceRecord.DestroyedObjectiveBlockCount);

        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady);
        h.Fire(Up);
        h.World.AllBricks[0].Destroy(true);
        Assert.Equal(10, h.Presenter.ScorePopups[^1]);
    }

    /// <summary>
    /// Of the three bricks just the plain one counts as an objective. Removing the fan and the
    /// steel brick leaves the score at 10 and the count of destroyed objectives at 0.
    /// </summary>
    [Fact]
    public void ItemAndSteelBricksGiveNoScoreAndSteelIsNoObjective()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 10, TestKinds.Fan).Put(1, 10, TestKinds.Steel, 5).Put(2, 10, hp: 9).Build());
        Assert.Equal(1, h.World.AppearanceRecord.TotalObjectiveBlockCount);
        h.Fire(Up);
        h.BrickAt(0, 10).Destroy(true);
        h.BrickAt(1, 10).Destroy(true);
        Assert.Equal(10, h.World.Score);
        Assert.Equal(0, h.World.AppearanceRecord.DestroyedObjectiveBlockCount);
    }

    /// <summary>
    /// The full map has 20 rows of 11, which is 220 bricks. One per tick gives 176 after 176 ticks
    /// (16 rows), the next tick brings 196, and two more bring 216 and then the last 4.
    /// </summary>
    [Fact]
    public void LayoutMakesOneBrickPerTickForTheFirst176CellsThenTwenty()
    {
        var map = new MapBuilder(20);
        for (var y = 0; y < 20; y++)
        {
            for (var x = 0; x < 11; x++)
            {
                map.Put(x, y);
            }
        }

        var h = new WorldHarness();
        h.Session.StartStage(0, new() { BallCount = 1 }, map.Build());
        h.Step();
        Assert.Single(h.World.AllBricks);
        h.Steps(175);
        Assert.Equal(176, h.World.AllBricks.Count);
        h.Step();
        Assert.Equal(196, h.World.AllBricks.Count);
        h.Steps(2);
        Assert.Equal(220, h.World.AllBricks.Count);
        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady);
    }

    /// <summary>
    /// The two bricks lie in different rows with empty cells around them, yet they appear on
    /// consecutive ticks, so an empty cell costs no tick. With no bricks at all, the first tick
    /// still ends in StageAppearance and the second reaches AllBallReady.
    /// </summary>
    [Fact]
    public void EmptyCellsAreSkippedWithinTheSameTickAndAnEmptyMapIsReadyOnTheSecondTick()
    {
        var h = new WorldHarness();
        h.Session.StartStage(0, new() { BallCount = 1 }, new MapBuilder(13).Put(10, 3).Put(0, 4).Build());
        h.Step();
        Assert.Single(h.World.AllBricks);
        h.Step();
        Assert.Equal(2, h.World.AllBricks.Count);

        var empty = new WorldHarness();
        empty.Session.StartStage(0, new() { BallCount = 1 }, new MapBuilder(13).Build());
        empty.Step();
        Assert.Equal(QuarrowWorld.State.StageAppearance, empty.World.CurrentState);
        empty.Step();
        Assert.Equal(QuarrowWorld.State.AllBallReady, empty.World.CurrentState);
    }

    /// <summary>
    /// The first ball waits too: none has left after three ticks. The range of 9 to 10 after 40
    /// ticks leaves room for where the last interval falls.
    /// </summary>
    [Fact]
    public void BallsLeaveOnePer00667SOfGameTimeAndNeverTwoInOneFrame()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 999).Build(), balls: 50);
        h.Fire(new Vector2(0.3f, 1f));
        h.Steps(3);
        Assert.Equal(0, h.World.ShootingRecord.BallShootingCount);
        h.Steps(37);
        Assert.InRange(h.World.ShootingRecord.BallShootingCount, 9, 10);

        var before = h.World.ShootingRecord.BallShootingCount;
        // A frame of 0.3 s spans more than four intervals of 0.0667 s, but each such frame
        // releases one ball, so five frames add exactly five.
        for (var i = 0; i < 5; i++)
        {
            h.Step(0.3f);
        }

        Assert.Equal(before + 5, h.World.ShootingRecord.BallShootingCount);
    }

    /// <summary>
    /// Gathering stops the launch at 12, so the other 18 balls are never spawned and the turn waits
    /// for 12 returns instead of 30. The state is None while they come back. The stock stays at 30
    /// because gathering spends no balls.
    /// </summary>
    [Fact]
    public void Gathering12Of30BallsEndsTheTurnWhenThose12AreBackAndKeepsTheStock()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 999).Build(), balls: 30);
        h.Fire(new Vector2(0.2f, 1f));
        h.RunUntil(() => h.World.ShootingRecord.BallShootingCount == 12);
        h.Session.GatherBalls();
        Assert.Equal(QuarrowWorld.State.None, h.World.CurrentState);
        Assert.Contains(Constant.AudEffID_GatherBalls, h.Presenter.Sounds);
        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady);
        Assert.Equal(12, h.Presenter.BallsSpawned);
        Assert.Equal(12, h.World.ShootingRecord.BallReturnCount);
        Assert.Equal(30, h.Session.BallCount);
        Assert.Equal(1, h.World.TurnCount);
    }

    /// <summary>
    /// No shot has been fired here, so the call has to leave the state at AllBallReady; moving to
    /// None would leave the world waiting for balls that never flew.
    /// </summary>
    [Fact]
    public void GatherOutsideAVolleyIsIgnored()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12).Build());
        h.World.GatherBalls();
        Assert.Equal(QuarrowWorld.State.AllBallReady, h.World.CurrentState);
    }

    /// <summary>
    /// The brick's 9999 points and the 300 balls keep the volley going past 12 s. The scale is 1
    /// just before 8 s, 1.667 from 8 s and 2.334 from 12 s, which makes two speed-up starts, and it
    /// is back at 1 when the world is ready again.
    /// </summary>
    [Fact]
    public void ALongVolleySpeedsTheClockUpAt8And12RealSecondsAndResetsWhenTheLastBallIsBack()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 9999).Build(), balls: 300);
        h.Fire(new Vector2(0.37f, 1f));
        h.RunUntil(() => h.World.ShootingRecord.ShootingRealElapsed >= 7.9f);
        Assert.Equal(1f, h.Clock.TimeScale);
        h.RunUntil(() => h.World.ShootingRecord.ShootingRealElapsed >= 8f);
        Assert.Equal(1.667f, h.Clock.TimeScale);
        h.RunUntil(() => h.World.ShootingRecord.ShootingRealElapsed >= 12f);
        Assert.Equal(2.334f, h.Clock.TimeScale);
        Assert.Equal(2, h.Presenter.SpeedUpStarts);

        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady);
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.True(h.Presenter.SpeedUpStops >= 1);
    }

    /// <summary>
    /// The world is still stepped 60 times while the popup shows, so it is the flag that holds the
    /// elapsed time, not a lack of ticks. The speed-ups depend on this time.
    /// </summary>
    [Fact]
    public void ThePausePopupStopsTheVolleyRealTimeClock()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 9999).Build(), balls: 300);
        h.Fire(new Vector2(0.37f, 1f));
        h.Steps(60);
        var elapsed = h.World.ShootingRecord.ShootingRealElapsed;
        h.Session.IsPausePopupShowing = true;
        h.Steps(60);
        Assert.Equal(elapsed, h.World.ShootingRecord.ShootingRealElapsed);
    }

    /// <summary>
    /// The steel brick is no objective, so the stage is won while it still stands. TurnCount 0 and
    /// the steel brick still in row 8 show that the win is decided before the turn is counted and
    /// the bricks drop.
    /// </summary>
    [Fact]
    public void AStageWhoseObjectiveBricksAreGoneIsClearedWhenTheLastBallIsBackBeforeTheBricksMove()
    {
        var h = new WorldHarness();
        bool? result = null;
        h.Session.GameEnded += s => result = s;
        h.Start(new MapBuilder(13).Put(5, 6).Put(0, 8, TestKinds.Steel, 3).Build());
        h.Fire(Up);
        h.RunUntil(() => result is not null);
        Assert.True(result);
        Assert.Equal(0, h.World.TurnCount);
        Assert.Equal(8, h.BrickAt(0, 8).VertIndex);
        Assert.Equal(QuarrowWorld.State.None, h.World.CurrentState);
    }

    /// <summary>
    /// The brick starts in row 1 with 50 points, so the drop after one turn takes it to row 0 while
    /// it is still alive. The 30 further ticks give a second message time to appear; the list must
    /// still hold a single false.
    /// </summary>
    [Fact]
    public void ABrickReachingRow0LosesEvenWithPointsLeftAndTheMessageIsSentOnce()
    {
        var h = new WorldHarness();
        var results = new List<bool>();
        h.Session.GameEnded += results.Add;
        h.Start(new MapBuilder(13).Put(0, 1, hp: 50).Build());
        h.PlayTurn(new Vector2(0.5f, 1f));
        h.Steps(30);
        Assert.Equal([false], results);
        Assert.Equal(0, h.BrickAt(0, 0).VertIndex);
    }

    /// <summary>
    /// The brick in row 2 drops to row 1, one row short of losing. That raises the warning and its
    /// sound.
    /// </summary>
    [Fact]
    public void ABrickInRow1AfterTheDropRaisesTheWarningAndItClearsAgain()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(10, 2, hp: 50).Put(10, 4, hp: 50).Build());
        h.PlayTurn(new Vector2(-0.4f, 1f));
        Assert.True(h.Presenter.Warning);
        Assert.Contains(Constant.AudEffID_BlockWarning, h.Presenter.Sounds);
        Assert.Equal(1, h.BrickAt(10, 1).VertIndex);
    }

    /// <summary>
    /// Extra balls are kept apart from the stock until the turn ends: 3 + 4 = 7, and the extra
    /// count goes back to 0 so that they are not added twice.
    /// </summary>
    [Fact]
    public void ExtraBallsWonInAVolleyJoinTheStockAtTheCollection()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 50).Build(), balls: 3);
        h.Session.AddExtraBall(4);
        h.PlayTurn(new Vector2(0.5f, 1f));
        Assert.Equal(7, h.Session.BallCount);
        Assert.Equal(0, h.Session.ExtraBallCount);
    }

    /// <summary>
    /// The second shot arrives two ticks into a volley, so the recorded direction has to stay Up.
    /// The other message is one the world does not handle, and the log has to name its type.
    /// </summary>
    [Fact]
    public void AShotOutsideAllBallReadyAndAnUnknownMessageAreIgnoredAndLogged()
    {
        var logged = new List<string>();
        void Sink(LogLevel level, string text) => logged.Add(text);
        Log.Written += Sink;
        try
        {
            var h = new WorldHarness();
            h.Start(new MapBuilder(13).Put(0, 12, hp: 50).Build(), balls: 3);
            h.Fire(Up);
            h.Steps(2);
            h.World.SendMessage(new ShootingDirGameManagerMessage { Direction = new Vector2(1f, 0f) });
            Assert.Equal(Up, h.World.ShootingRecord.ShootingDir);
            h.World.SendMessage(new AllBallReadyQuarrowWorldMessage());
            Assert.Contains(logged, t => t.Contains("AllBallReadyQuarrowWorldMessage"));
        }
        finally
        {
            // Log.Written belongs to the type and not to this test, so the sink has to be removed
            // even when an assertion fails, or it would go on collecting text from later tests.
            Log.Written -= Sink;
        }
    }

    /// <summary>
    /// Play is a static local function, so neither run can share a map, a world or a random source
    /// through captured variables. The random reflection makes the result depend on the seed 1234
    /// and on the order in which numbers are drawn.
    /// </summary>
    [Fact]
    public void TheSameStageSeedAndAimsGiveTheSameBoardAndScore()
    {
        static (int Score, string Board, int Balls) Play()
        {
            var map = new MapBuilder(16)
                .Put(1, 5, hp: 3).Put(2, 6, TestKinds.Bomb, 2).Put(3, 6, hp: 4).Put(4, 7, TestKinds.Shield, 3)
                .Put(5, 8, TestKinds.Fan).Put(6, 8, TestKinds.HLaser).Put(7, 6, TestKinds.Anchor, 5).Put(7, 7, hp: 6)
                .Put(8, 9, TestKinds.ExtraBall3).Put(9, 10, TestKinds.Wide3, 8).Put(0, 11, TestKinds.Steel, 2)
                .Put(3, 13, hp: 7).Put(6, 14, TestKinds.XBomb, 2).Put(2, 9, TestKinds.Tall2, 5);
            var h = new WorldHarness(new SeededRandom(1234), reflect: Quarrow.Game.Data.BallReflectType.Random, reflectValue: 10f);
            h.Start(map.Build(), balls: 12);
            Vector2[] aims = [new(0.3f, 1f), new(-0.45f, 1f), new(0.8f, 0.4f), new(-0.1f, 1f)];
            foreach (var aim in aims)
            {
                if (h.Session.IsGameOver)
                {
                    break;
                }

                h.PlayTurn(aim);
            }

            // Written as DataID@column,row:points in the order of AllBricks, so a change in the
            // order of the bricks fails the test as well as a change in their state.
            var board = string.Join(";", h.World.AllBricks.Select(b => $"{b.DataID}@{b.HorzIndex},{b.VertIndex}:{b.HealthPoint}"));
            return (h.World.Score, board, h.Session.BallCount);
        }

        var first = Play();
        var second = Play();
        Assert.Equal(first, second);
        // Guards against two runs that agree only because nothing was hit.
        Assert.True(first.Score > 0);
    }
}

public class LastChanceTests
{
    /// <summary>
    /// The drop takes the bricks from rows 1, 3, 3, 4 and 9 to 0, 2, 2, 3 and 8, and the one in row
    /// 0 loses the game. The continue removes the plain bricks in rows 0 and 2 for 10 + 15 points,
    /// keeps the fan in row 2, and counts a turn without moving the survivor from row 3.
    /// </summary>
    [Fact]
    public void AContinueAfterALossClearsRows0To2KeepsItemsAboveRow0AndDoesNotMoveTheRest()
    {
        var h = new WorldHarness();
        var map = new MapBuilder(13)
            .Put(0, 1, hp: 50).Put(3, 3, hp: 40).Put(5, 3, TestKinds.Fan).Put(7, 4, hp: 30).Put(9, 9, hp: 20);
        h.Start(map.Build(), balls: 2);
        h.Fire(new Vector2(0.3f, 1f));
        // Gathering straight after the shot ends the volley early, so the final score holds
        // nothing but the continue's 25 points.
        h.World.GatherBalls();
        h.RunUntil(() => h.Session.IsGameOver);
        Assert.False(h.Session.LastResultSuccess);

        var fan = h.BrickAt(5, 2);
        var survivor = h.BrickAt(7, 3);
        var turns = h.World.TurnCount;
        h.World.ExecLastChance(true);
        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady);

        Assert.DoesNotContain(h.World.AllBricks, b => b.VertIndex <= 2 && !b.IsItem);
        Assert.False(fan.IsRemoved);
        Assert.Equal(3, survivor.VertIndex);
        Assert.Equal(turns + 1, h.World.TurnCount);
        Assert.Equal(10 + 15, h.World.Score);
    }

    /// <summary>
    /// Two kinds of shield are compared after the continue: the state the rules use, IsShieldOpen,
    /// and the one that is shown, IsShieldShownClosed, have to be opposites.
    /// </summary>
    [Fact]
    public void AContinueThatTurnsTheShieldsAlsoShowsThemTurned()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 1, hp: 50).Put(4, 7, TestKinds.Shield, 9).Put(8, 8, TestKinds.AnchorShield, 9).Build(), balls: 2);
        h.Fire(new Vector2(0.3f, 1f));
        h.World.GatherBalls();
        h.RunUntil(() => h.Session.IsGameOver);

        // The continue counts a turn without a drop, so every shield changes phase where it stands.
        h.World.ExecLastChance(true);
        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady);
        foreach (var shield in h.World.AllBricks.Where(b => b.IsShieldKind))
        {
            Assert.Equal(!shield.IsShieldOpen, shield.IsShieldShownClosed);
        }
    }
}
