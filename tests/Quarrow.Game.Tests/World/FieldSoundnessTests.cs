/*
 * Looks for balls that enter bricks, leave the board, hang in the air or fly without end. Broad
 * seeded runs through FieldProbe cover many boards, and the smaller tests rebuild single awkward
 * contacts and check the ball's place after each frame with AssertNotInside and AssertOnBoard.
 * Further tests cover pause, undo, the endless best score on the game screen and the clipping of
 * laser beams. Several tests mix in long frames, because a long step is where a ball could skip a
 * contact. The loaded game data is shared by the tests that need it.
 */
using System.Numerics;
using Quarrow.Engine.Physics;
using Quarrow.FieldCheck;
using Quarrow.Game.Data;
using Quarrow.Game.Tests.World.Session;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World;

public class FieldSoundnessTests
{
    private static readonly Vector2 Up = new(0f, 1f);
    /// <summary>
    /// Loaded on first use and then shared, so the data folder is read once for the tests of this
    /// class.
    /// </summary>
    private static readonly Lazy<DataManager> _data = new(() => new DataManager(DataManager.DefaultDataFolder));

    [Fact]
    public void SeededRandomVolleysOverShippedStagesAndEndlessRunsKeepEveryFieldRule()
    {
        var probe = new FieldProbe(_data.Value);
        var runs = new List<FieldRun>();
        // Takes every sixth stage and varies the seed with it: stage 0 plays seed 1, stage 6 seed
        // 7, stage 12 seed 6. Fixed seeds let a failing run be played again from the text in the
        // fault message.
        for (var stage = 0; stage < probe.StageCount; stage += 6)
        {
            runs.Add(new FieldRun(stage, 1 + (stage % 7), MaxTurns: 20));
        }

        for (var seed = 1; seed <= 3; seed++)
        {
            runs.Add(new FieldRun(0, seed, Endless: true, MaxTurns: 25));
        }

        var results = runs.Select(probe.Play).ToList();

        // A run with an entry in Counts is at fault. The message carries the run, its first three
        // events and ten actions, which is enough to replay it.
        var faults = results.Where(r => r.Counts.Count > 0).Select(r => $"{r.Run}: {string.Join(" | ", r.Events.Take(3))}; did {string.Join(", ", r.Actions.Take(10))}").ToList();
        Assert.Empty(faults);

        // Every volley ended by itself, well within a minute of game time after its last ball.
        Assert.Equal(0, results.Sum(r => r.LongVolleys));
        var longest = results.MaxBy(r => r.LongestAfterLastShot)!;
        Assert.True(longest.LongestAfterLastShot < 60.0, $"{longest.Run} turn {longest.LongestAfterLastShotTurn}: {longest.LongestAfterLastShot:0.0} s after the last ball");

        // The sample really exercised what it is meant to.
        Assert.True(results.Sum(r => r.Turns) > 200, $"{results.Sum(r => r.Turns)} turns");
        Assert.True(results.Sum(r => r.Items) > 10 && results.Sum(r => r.Undos) > 5 && results.Sum(r => r.Gathers) > 3, "items, undos and gathers were played");
        Assert.True(results.Sum(r => r.Hitches) > 100 && results.Sum(r => r.Pauses) > 3, "long frames and pauses were played");
    }

    public static TheoryData<string> PassThroughKinds() =>
        [TestKinds.WarpExit, TestKinds.VLaser, TestKinds.HLaser, TestKinds.CLaser, TestKinds.ExtraBall3, TestKinds.Fan, TestKinds.WarpEnter];

    [Theory]
    [MemberData(nameof(PassThroughKinds))]
    public void ABallTouchingABrickAndAPassThroughItemBelowItNeverEntersTheBrick(string itemKind)
    {
        // The item's touch has the opposite normal of the brick's: summed, they once cancelled and sent the
        // ball straight up through the brick.
        var h = new WorldHarness(new FixedRandom(0.5f));
        h.Start(new MapBuilder(13).Put(5, 7, hp: 50).Put(5, 6, itemKind).Put(0, 12, hp: 50).Build());
        var brick = h.BrickAt(5, 7);
        var collider = brick.Collider!;
        var ball = h.World.TakeBall();
        ball.Init(15f, h.Ball);
        // The centre is one radius below the brick, so the ball just touches it while moving down
        // towards the item. LastHitCollider is set to match that contact before the cast.
        ball.Position = new Vector2(collider.Center.X + 0.05f, collider.Min.Y - ball.Radius);
        ball.Shooting(Vector2.Normalize(new Vector2(0.2f, -1f)));
        ball.LastHitCollider = collider;
        ball.CastBricks(false);
        Assert.True(ball.Direction.Y < 0f, $"left along {ball.Direction}");

        for (var i = 0; i < 240 && ball.CurrentState == ObjectBall.State.Shooting; i++)
        {
            // The ball is ticked without the world, so the frame counter has to be moved by hand.
            // Every seventh tick lasts 0.1 s, to try the same contact with a long step.
            h.Clock.FrameCount++;
            ball.Tick(i % 7 == 0 ? 0.1f : WorldHarness.Frame);
            AssertNotInside(ball, collider);
            AssertOnBoard(h, ball);
        }

        // And in play: volleys up through the item into the brick, some frames long.
        h.World.ReturnBallToPool(ball);
        foreach (var dx in (float[])[-0.25f, -0.1f, 0f, 0.12f, 0.26f])
        {
            h.UntilReadyAgain();
            // The collider is read anew for each shot because the brick drops a row between turns.
            // The five offsets spread the aim across its underside.
            var aim = new Vector2(collider.Center.X + dx, collider.Min.Y) - h.Session.BallFirePoint;
            h.Fire(aim);
            for (var i = 0; i < 60 * 30 && h.World.CurrentState != QuarrowWorld.State.AllBallReady; i++)
            {
                h.Step(i % 5 == 0 ? 0.1f : WorldHarness.Frame);
                foreach (var b in h.World.AllBalls.Where(b => b.CurrentState == ObjectBall.State.Shooting))
                {
                    AssertNotInside(b, collider);
                    AssertOnBoard(h, b);
                }
            }
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void ABallInTheCornerBetweenABrickAndTheWallLeavesIntoNeither(float frame)
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 7, hp: 50).Put(10, 12, hp: 50).Build());
        var collider = h.BrickAt(0, 7).Collider!;
        var layout = h.Session.Layout;
        var ball = h.World.TakeBall();
        ball.Init(15f, h.Ball);

        // Under the brick and against the left wall, heading up-left into both.
        ball.Position = new Vector2(layout.LeftWall + ball.Radius, collider.Min.Y - ball.Radius);
        // Shooting already resolves the contacts at the starting point: without another call the
        // heading must point away from both the wall and the brick. Turning away from only one of
        // them would send the ball into the other.
        ball.Shooting(Vector2.Normalize(new Vector2(-1f, 1f)));
        Assert.True(ball.Direction.X >= 0f && ball.Direction.Y <= 0f, $"left along {ball.Direction}");
        for (var i = 0; i < 120 && ball.CurrentState == ObjectBall.State.Shooting; i++)
        {
            h.Clock.FrameCount++;
            ball.Tick(frame);
            AssertNotInside(ball, collider);
            AssertOnBoard(h, ball);
        }
    }

    /// <summary>
    /// (0.9998, 0.02) rises only about 1.15°, so a turn of -10° would end below the floor, as -60°
    /// would for (0.6, 0.8) at 53.13°. Those turns must be limited. (0, 1) turned by 45° stays well
    /// above the floor and is the row that reaches the check for an unchanged angle.
    /// </summary>
    [Theory]
    [InlineData(0.9998f, 0.02f, -10f)]
    [InlineData(-0.9998f, 0.02f, 10f)]
    [InlineData(0.6f, 0.8f, -60f)]
    [InlineData(0f, 1f, 45f)]
    [InlineData(0.999f, 0.0447f, -3f)]
    public void TheRandomReflectionNeverPointsIntoTheSurface(float rx, float ry, float degrees)
    {
        // Off the floor (normal up); the drawn angle would turn some of these below it.
        var normal = Up;
        var reflect = Vector2.Normalize(new Vector2(rx, ry));
        var turned = ObjectBall.RandomReflect(reflect, normal, degrees);
        Assert.True(Vector2.Dot(turned, normal) > 0f, $"{reflect} turned by {degrees}° gave {turned}");
        Assert.Equal(1f, turned.Length(), 4);
        // The margin of 0.01 leaves out turns that end almost along the surface, where a limited
        // angle is allowed too.
        if (Vector2.Dot(ObjectBall.Rotate(reflect, degrees), normal) > 0.01f)
        {
            // An angle that leaves the surface is taken as drawn.
            Assert.Equal(degrees, ObjectBall.SignedAngle(reflect, turned), 2);
        }
    }

    [Fact]
    public void AVolleyLaunchedAtOnceIsStrungAlongItsPathOneFiringDelayApartAndStaysUp()
    {
        const int balls = 300;
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 500).Put(10, 12, hp: 500).Put(5, 8, hp: 500).Build(), balls: balls);
        // Keeps the balls from going home, so the count at the end still has to be 300. The bricks
        // have 500 points each, to stand up to the volley.
        h.World.KeepBallsInFlight = true;
        h.World.LaunchVolleyAtOnce = true;
        h.Fire(new Vector2(0.3f, 1f));
        h.RunUntil(() => h.World.ShootingRecord.BallShootingCount > 0, 10);

        // All of it in the air on that frame, the youngest (fired last) nearest the firing point.
        var fired = h.World.AllBalls.ToList();
        Assert.Equal(balls, h.World.ShootingRecord.BallShootingCount);
        Assert.Equal(balls, fired.Count);
        // The same ball handed out twice by the pool would make up the count of 300, so the balls
        // are compared as objects too.
        Assert.Equal(balls, fired.Distinct().Count());
        Assert.All(fired, b => Assert.True(b.CurrentState == ObjectBall.State.Shooting && b.IsVisible));
        // The distance a ball flies in the time between two shots: speed times firing delay.
        var spacing = Constant.DefaultBallSpeed * Constant.WorldBallShootingDelay;
        Assert.True(Vector2.Distance(fired[^1].Position, h.Session.BallFirePoint) <= spacing, $"the last ball fired is at {fired[^1].Position}");

        // Neighbours in firing order are one firing delay of flight apart along the path (never further, a bounce
        // only shortens the chord), so the volley is spread out, not stacked at the firing point.
        var gaps = fired.Zip(fired.Skip(1), (a, b) => Vector2.Distance(a.Position, b.Position)).Order().ToList();
        Assert.True(gaps[^1] <= spacing + 1e-3f, $"neighbours {gaps[^1]} apart, more than {spacing}");
        // The upper bound alone would also pass with the balls stacked on one spot. The median has
        // to reach 90% of the spacing, which leaves room for the pairs whose gap a bounce has
        // shortened.
        Assert.True(gaps[gaps.Count / 2] >= spacing * 0.9f, $"the median gap is {gaps[gaps.Count / 2]}");

        h.Steps(120);
        Assert.Equal(balls, h.World.AllBalls.Count);
    }

    [Fact]
    public void TheVolleyThatOnceFlewForMinutesOnAShippedStageEndsByItself()
    {
        // World seed 3522, stage 208 of variant A, the first shot fully right: one ball of 57 used to keep flying
        // on a closed path for more than twelve minutes of game time, until the player gathered.
        var data = _data.Value;
        var index = Array.FindIndex(data.RawStageDataCollection.DataArray, s => s?.ID == "STG208");
        var stage = data.RawStageDataCollection.DataArray[index]!;
        Assert.Equal(57, stage.BallCount);
        var catalog = new WorldCatalog(data.RawBlockDataCollection.DataArray.OfType<BlockData>(), data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>());
        var clock = new ManualClock();
        var gm = new GameManager(new WorldLayout(), catalog, data.RawBallDataCollection.DataArray.OfType<BallData>().First(), clock, new Quarrow.Game.World.Views.SelectorWorldRandom(new Quarrow.Game.Util.GameRandom(3522)));
        gm.StartStage(index, stage, data.LoadStageMap(stage.MapFilePath!));
        var world = gm.World;
        // The aim is limited as in play, so (1, 0) is fired at 85° to the right of straight up.
        var afterLastShot = Fly(gm, clock, BallDragController.ClampAim(new Vector2(1f, 0f)));
        Assert.True(afterLastShot < 60f, $"the volley went on {afterLastShot:0.0} s after its last ball, {world.AllBalls.Count} still flying");
        // A short volley alone would not show that the guard works. At least one rescue for a
        // repeated path or an idle ball must have taken place.
        Assert.True(world.BallRescues.Repeats + world.BallRescues.Idles > 0, $"the world turned the ball off its closed path: {world.BallRescues}");
    }

    [Fact]
    public void ABallShutInWithBricksItKeepsHittingStillComesHomeAtTheLongestFlight()
    {
        // Stage 213 of variant A, seed 6: one ball grinds down a maze of bricks of many points for minutes.
        var result = new FieldProbe(_data.Value).Play(new FieldRun(213, 6, MaxTurns: 1));
        Assert.Empty(result.Events);
        Assert.True(result.Rescues.FlightLimits > 0, $"{result.Rescues}");
        // The lower bound shows that the ball really flew until near the flight limit; a volley
        // that ended early for another reason would fall below it.
        Assert.InRange(result.LongestAfterLastShot, Constant.BallFlightLimitSeconds - 10f, 60f);
        Assert.Equal(0, result.LongVolleys);
    }

    /// <summary>Fires and plays the volley to its end (or 20 minutes); the game time it went on after its last ball.</summary>
    private static float Fly(GameManager gm, ManualClock clock, Vector2 aim)
    {
        var world = gm.World;
        // Waits for the board to settle. Both conditions count, since the world can be ready while
        // aiming is still off. At most 20,000 frames are spent on it.
        for (var i = 0; i < 20_000 && !(world.CurrentState == QuarrowWorld.State.AllBallReady && gm.IsAimEnabled); i++)
        {
            Step(gm, clock);
        }

        gm.OnFireShooting(aim);
        var after = 0f;
        for (var i = 0; i < 60 * 60 * 20 && !gm.IsGameOver && !(world.CurrentState == QuarrowWorld.State.AllBallReady && gm.IsAimEnabled); i++)
        {
            // True once the world has left the shooting state or the number of shots has reached
            // the ball count; only from then on is time added up.
            var allFired = world.CurrentState != QuarrowWorld.State.BallShooting || world.ShootingRecord.BallShootingCount >= gm.BallCount;
            // Read before the step, because the step may change the time scale. The sum is game
            // time: at scale 2 a frame counts double.
            var dt = SessionDriver.Frame * clock.TimeScale;
            Step(gm, clock);
            if (allFired)
            {
                after += dt;
            }
        }

        return after;
    }

    /// <summary>
    /// The clock is set before the update, which may read it. It gets the plain frame length, while
    /// the update gets the length multiplied by the time scale.
    /// </summary>
    private static void Step(GameManager gm, ManualClock clock)
    {
        clock.FrameCount++;
        clock.UnscaledDeltaTime = SessionDriver.Frame;
        gm.Update(SessionDriver.Frame * clock.TimeScale);
    }

    [Fact]
    public void APauseHoldsASpedUpVolleyStillAndResumingBringsItsSpeedBack()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 500).Put(10, 12, hp: 500).Build(), balls: 200);
        h.World.KeepBallsInFlight = true;
        h.Fire(new Vector2(0.3f, 1f));
        var sped = Constant.GameSpeedUpScales[1];
        // The session raises the time scale by itself during a long volley, so the test waits for
        // the second speed instead of setting it.
        h.RunUntil(() => MathF.Abs(h.Clock.TimeScale - sped) < 1e-4f, 60 * 20);

        // What the pause popup does: the clock stops, the session knows the popup is up.
        h.Clock.TimeScale = 0f;
        h.Session.IsPausePopupShowing = true;
        // Copied into an array, because the balls go on changing afterwards.
        var positions = h.World.AllBalls.Select(b => b.Position).ToArray();
        var fired = h.World.ShootingRecord.BallShootingCount;
        h.Steps(600);
        // 600 frames at scale 0: the session must not put its own speed back, fire another ball or
        // move one while the popup is up.
        Assert.Equal(0f, h.Clock.TimeScale);
        Assert.Equal(fired, h.World.ShootingRecord.BallShootingCount);
        Assert.Equal(positions, h.World.AllBalls.Select(b => b.Position).ToArray());

        h.Session.IsPausePopupShowing = false;
        h.Clock.TimeScale = sped;
        h.Steps(3);
        Assert.Equal(sped, h.Clock.TimeScale);
        // More balls may have been fired since, so only as many as before are compared. Otherwise
        // a difference in length would pass for movement.
        Assert.NotEqual(positions, h.World.AllBalls.Take(positions.Length).Select(b => b.Position).ToArray());
    }

    [Fact]
    public void AfterAThunderboltAndAnUndoTheCountersMatchTheBoardAndTheStageCanStillBeCleared()
    {
        var h = new SessionHarness();
        // An undo is paid in gold, so the purse is filled first.
        h.Progress.Gold = 10_000;
        h.Start(new MapBuilder(13).Put(2, 3, hp: 9).Put(2, 4, hp: 9).Put(2, 5, hp: 9).Put(8, 10, hp: 1).Build(), balls: 1);
        Assert.True(h.Session.UseGameItem(GameItemIds.TypeThunderBolt));
        h.Steps(3);
        var afterItem = h.World.Score;
        Assert.Equal(3, h.World.AppearanceRecord.DestroyedObjectiveBlockCount);
        // The board is noted after the item and before the shot. The undo has to return to this
        // point: it takes back the volley but not the three bricks the thunderbolt broke, nor
        // their score and count.
        var board = h.Board();

        h.Fire(new Vector2(-0.2f, 1f));
        h.Steps(20);
        Assert.True(h.Session.RequestUndo());
        h.UntilReady();

        Assert.Equal(board, h.Board());
        Assert.Equal(3, h.World.AppearanceRecord.DestroyedObjectiveBlockCount);
        Assert.Equal(afterItem, h.World.Score);

        // The last brick falls to a second thunderbolt: the stage is cleared at once.
        Assert.True(h.Session.UseGameItem(GameItemIds.TypeThunderBolt));
        // The stage can end in success only if the count of destroyed bricks is still right after
        // the undo; a count that was off would leave the empty board unfinished.
        h.RunUntil(() => h.Session.IsGameOver, 600);
        Assert.True(h.Session.LastResultSuccess);
    }

    /// <summary>
    /// Two ways to have no exit: none was placed, or it was destroyed before the shot. In both the
    /// entry still counts as triggered, but the ball must go on above it and the turn must end.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWarpWithoutItsExitLetsTheBallPassLikeAnyItem(bool exitStruckFirst)
    {
        var h = new WorldHarness();
        var map = new MapBuilder(13).Put(5, 5, TestKinds.WarpEnter).Put(10, 12, hp: 50);
        if (exitStruckFirst)
        {
            map.Put(1, 9, TestKinds.WarpExit);
        }

        h.Start(map.Build());
        if (exitStruckFirst)
        {
            h.BrickAt(1, 9).Destroy(true);
            h.Steps(2);
        }

        var enter = h.BrickAt(5, 5);
        h.Fire(Up);
        h.RunUntil(() => h.World.AllBalls.Count == 1);
        var ball = h.World.AllBalls[0];
        h.RunUntil(() => enter.IsItemTriggered, 300);
        h.RunUntil(() => ball.Position.Y > enter.Position.Y + 0.5f, 60);
        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady, 60 * 30);
    }

    [Theory]
    [InlineData(TestKinds.HLaser, 6, 6)]
    [InlineData(TestKinds.VLaser, 5, 5)]
    [InlineData(TestKinds.CLaser, 6, 6)]
    public void ABallAtTheSeamOfAFanAndALaserIsNeverHeldAndFiresTheLaserOncePerEntry(string laser, int lx, int ly)
    {
        var h = new WorldHarness(new FixedRandom(0.5f));
        h.Start(new MapBuilder(13).Put(5, 6, TestKinds.Fan).Put(lx, ly, laser).Put(10, 12, hp: 50).Build());
        var fan = h.BrickAt(5, 6).Collider!;
        // For a laser to the right of the fan the aim is just beyond the fan's lower right corner;
        // for one below, it is just under the middle of the fan's lower edge. Both put the ball
        // where it touches the two items together.
        var seam = lx != 5 ? new Vector2(fan.Max.X + 0.02f, fan.Min.Y) : new Vector2(fan.Center.X, fan.Min.Y - 0.02f);
        h.Fire(seam - h.Session.BallFirePoint);
        h.RunUntil(() => h.World.AllBalls.Count == 1);
        var ball = h.World.AllBalls[0];
        var still = 0;
        // Far enough back for the first firing to pass the check on the distance between two
        // firings.
        var lastLaserFrame = -1000L;
        var sounds = 0;
        while (h.World.AllBalls.Contains(ball))
        {
            var before = ball.Position;
            h.Step();
            // Counts frames in a row in which a flying ball moved less than 0.01; a frame with
            // real movement sets it back to 0. More than three means the two items hold the ball
            // between them.
            still = Vector2.Distance(before, ball.Position) < 0.01f && ball.CurrentState == ObjectBall.State.Shooting ? still + 1 : 0;
            Assert.True(still <= 3, $"held at {ball.Position} for {still} frames");
            // The presenter keeps the sounds played so far, so a higher count than last time means
            // the laser fired in this step. Two firings must lie more than 10 frames apart, or the
            // same entry has set it off twice.
            var now = h.Presenter.Sounds.Count(s => s == Constant.AudEffID_ItemLaser);
            if (now > sounds)
            {
                Assert.True(h.Clock.FrameCount - lastLaserFrame > 10, $"the laser fired again after {h.Clock.FrameCount - lastLaserFrame} frames");
                lastLaserFrame = h.Clock.FrameCount;
                sounds = now;
            }

            // Bounds the loop at 3600 frames, so a ball that does not come home fails the test
            // instead of hanging it.
            Assert.True(h.Clock.FrameCount < 60 * 60, "the volley never ended");
        }
    }

    /// <summary>
    /// Measures from the ball's centre to the nearest point of the box. dx and dy are 0 within the
    /// box's span, so beside an edge only one of them counts, and at a corner both do: 0.03 and
    /// 0.04 give 0.05. The ball is inside if that is less than its radius minus the tolerance, or
    /// if its centre lies in the box.
    /// </summary>
    private static void AssertNotInside(ObjectBall ball, BoxCollider box)
    {
        var p = ball.Position;
        var dx = MathF.Max(0f, MathF.Max(box.Min.X - p.X, p.X - box.Max.X));
        var dy = MathF.Max(0f, MathF.Max(box.Min.Y - p.Y, p.Y - box.Max.Y));
        var inside = (dx == 0f && dy == 0f) || (dx * dx) + (dy * dy) < MathF.Pow(ball.Radius - FieldProbe.InsideTolerance, 2);
        Assert.False(inside, $"ball at {p} (r {ball.Radius}) inside [{box.Min} … {box.Max}], heading {ball.Direction}");
    }

    /// <summary>
    /// At the walls and the ceiling the centre must stay one radius away, less the tolerance. The
    /// floor is looser and lets the centre go a full radius below it, since a ball coming home
    /// crosses that line.
    /// </summary>
    private static void AssertOnBoard(WorldHarness h, ObjectBall ball)
    {
        var layout = h.Session.Layout;
        Assert.InRange(ball.Position.X, layout.LeftWall + ball.Radius - FieldProbe.InsideTolerance, layout.RightWall - ball.Radius + FieldProbe.InsideTolerance);
        Assert.InRange(ball.Position.Y, layout.FloorTop - ball.Radius, layout.CeilingBottom - ball.Radius + FieldProbe.InsideTolerance);
    }
}

/// <summary>
/// Plays an endless run on the full game screen and compares the best score in three places: the
/// session's score, the stored progress and the text on screen.
/// </summary>
public class EndlessBestShownTests
{
    [Fact]
    public void AnEndlessRunThatSetsANewBestShowsItOnTheGameScreenAtOnce()
    {
        using var h = new Quarrow.Game.Tests.GameScreen.GameScreenHarness(endless: true);
        var best = (Quarrow.Engine.Scenes.TextNode)h.Hud.Node!.FindDescendant("InfinityModeBestScoreText")!;
        var progress = h.Session.Progress;
        Assert.Equal(0, progress.GetGameModeInt(GameModeType.Endless, Constant.BestScoreKey));

        // Volleys until some bricks broke, then the run ends with that score: a new best.
        for (var turn = 0; turn < 10 && h.Session.World.Score == 0; turn++)
        {
            h.Session.OnFireShooting(Vector2.Normalize(new Vector2(0.15f * (turn - 5), 1f)));
            Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled || h.Session.IsGameOver, 60 * 60));
        }

        var score = h.Session.World.Score;
        Assert.True(score > 0);
        // The condition is never true, so this just runs three frames and gives the screen time to
        // update its text.
        h.Headless.RunUntil(() => false, 3);
        // During the run the old best stays up. The space in front of the number matters: without
        // it, a text ending in 10 would pass as 0.
        Assert.EndsWith(" 0", best.Text);

        // The run ends as a loss, and the score must be stored as the best all the same.
        h.Session.OnGameOver(false);
        Assert.Equal(score, progress.GetGameModeInt(GameModeType.Endless, Constant.BestScoreKey));
        h.Headless.RunUntil(() => false, 3);
        Assert.EndsWith(" " + score.ToString(System.Globalization.CultureInfo.InvariantCulture), best.Text);
    }
}

/// <summary>
/// Checks that laser beams end at the walls, first in the clipping calculation alone and then on
/// the bars that the world view really builds.
/// </summary>
public class BeamClipTests
{
    /// <summary>
    /// The board is 7.04 wide and 7.68 high, which gives the level and upright lengths wherever the
    /// beam starts. From (3, 3.2) at 45° the line enters at x = -3.52 and leaves through the top at
    /// x = 3.16, so it is 6.68 × √2 = 9.44695 long.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 7.04f)]
    [InlineData(0f, 0f, 90f, 7.68f)]
    [InlineData(3f, -4f, 0f, 7.04f)]
    [InlineData(3f, 3.2f, 45f, 9.44695f)]
    [InlineData(-3.2f, -3.96f, -45f, 0.96167f)]
    [InlineData(-3.2f, 1f, 45f, 3.79009f)]
    public void ABeamIsCutToTheBoardOnBothSides(float x, float y, float degrees, float length)
    {
        var min = new Vector2(-3.52f, -4.32f);
        var max = new Vector2(3.52f, 3.36f);
        var at = new Vector2(x, y);
        var (offset, cut) = Quarrow.Game.World.Views.BeamEffect.ClipToBoard(at, degrees, min, max);
        Assert.Equal(length, cut, 3);

        var r = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        // The offset leads from the starting point to the middle of the cut beam, which is off
        // centre when one wall is nearer. Half the length either way from there gives the two
        // ends.
        foreach (var end in (Vector2[])[at + offset + (d * cut / 2f), at + offset - (d * cut / 2f)])
        {
            Assert.InRange(end.X, min.X - 1e-4f, max.X + 1e-4f);
            Assert.InRange(end.Y, min.Y - 1e-4f, max.Y + 1e-4f);
        }
    }

    /// <summary>
    /// The cells lie at or near the edges, where a beam of full length would stick out. Diagonal
    /// and plus lasers have two bars to cut, row and column lasers one.
    /// </summary>
    [Theory]
    [InlineData(BrickItem.DiagonalLaser, 9, 11, 2)]
    [InlineData(BrickItem.PlusLaser, 1, 2, 2)]
    [InlineData(BrickItem.RowLaser, 10, 0, 1)]
    [InlineData(BrickItem.ColumnLaser, 0, 12, 1)]
    public void TheLaserBeamsOfThePlayFieldStayInsideItsWalls(BrickItem itemType, int x, int y, int barCount)
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(5, 12, hp: 50).Build());
        var view = new Quarrow.Game.World.Views.WorldView(h.Session, Quarrow.Game.World.Views.PlayfieldSkin.Day);
        view.SpawnLaserEffect(itemType, h.Session.Layout.CellCenter(x, y));
        // Only the active effect is the one just spawned; Single fails if there is none or more
        // than one.
        var beam = Descendants(view).OfType<Quarrow.Game.World.Views.BeamEffect>().Single(b => b.Active);
        var layout = h.Session.Layout;
        var bars = beam.Children.OfType<Quarrow.Engine.Scenes.SpriteNode>().Where(b => b.Active && b.Name.StartsWith("Bar", StringComparison.Ordinal)).ToList();
        Assert.Equal(barCount, bars.Count);
        foreach (var bar in bars)
        {
            var r = bar.LocalRotation * (MathF.PI / 180f);
            // Half the bar's length along its rotation, which is in degrees and has to be turned
            // into radians first. Added to and taken from the bar's centre, it gives both ends.
            var half = new Vector2(MathF.Cos(r), MathF.Sin(r)) * (bar.Size.X / 2f);
            foreach (var end in (Vector2[])[beam.LocalPosition + bar.LocalPosition + half, beam.LocalPosition + bar.LocalPosition - half])
            {
                Assert.InRange(end.X, layout.LeftWall - 1e-3f, layout.RightWall + 1e-3f);
                Assert.InRange(end.Y, layout.FloorTop - 1e-3f, layout.CeilingBottom + 1e-3f);
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first, giving a child before its own children; the starting node itself
    /// is not included.
    /// </summary>
    private static IEnumerable<Quarrow.Engine.Scenes.Node> Descendants(Quarrow.Engine.Scenes.Node node)
    {
        foreach (var child in node.Children)
        {
            yield return child;
            foreach (var d in Descendants(child))
            {
                yield return d;
            }
        }
    }
}
