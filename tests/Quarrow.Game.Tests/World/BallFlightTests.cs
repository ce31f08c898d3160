/*
 * Checks the path of a single ball: bounces, items, the floor, the way home and the next firing
 * point. Some tests fire a real volley and step the world until the ball reaches the moment of
 * interest. Others take a ball from the pool and set it up by hand, in the order Init, Position
 * and then a state change, so that one rule can be seen without a flight. LastHitCollider is read
 * as what the ball is heading for, since a cast sets it before the ball arrives.
 */
using System.Numerics;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World;

public class BallFlightTests
{
    private static readonly Vector2 Up = new(0f, 1f);

    /// <summary>
    /// Single throws unless exactly one ball is in the list, so callers first run until the count
    /// is 1.
    /// </summary>
    private static ObjectBall FlyingBall(WorldHarness h) => h.World.AllBalls.Single();

    [Fact]
    public void ABallFiredStraightUpComesBackFromTheCeilingTurnedByPlus005Degrees()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 50).Build());
        h.Fire(Up);
        h.RunUntil(() => h.World.AllBalls.Count == 1);
        var ball = FlyingBall(h);
        h.RunUntil(() => ball.Direction.Y < 0f);
        Assert.Equal(0.05f, ObjectBall.SignedAngle(new Vector2(0f, -1f), ball.Direction), 3);
    }

    /// <summary>
    /// With the normal at -90°, (0.6, -0.8) lies at about -53.13° and +0.05° takes it further off,
    /// while its mirror image needs -0.05°. A reflection exactly along the normal has no side and
    /// gets the positive turn, which keeps a ball from going up and down one line for good.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0.05f)]
    [InlineData(0.6f, -0.8f, 0.05f)]
    [InlineData(-0.6f, -0.8f, -0.05f)]
    public void EveryBounceIsNudgedAwayFromTheNormal(float rx, float ry, float expectedDegrees)
    {
        // A reflection off a ceiling (normal pointing down).
        var reflect = new Vector2(rx, ry);
        var nudged = ObjectBall.Nudge(reflect, new Vector2(0f, -1f));
        Assert.Equal(expectedDegrees, ObjectBall.SignedAngle(reflect, nudged), 3);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 3f)]
    public void ABounceNeverCarriesTheBallThroughTheNextWallEvenInALongFrame(float hitch)
    {
        // Aimed into the top-left corner: after the side wall the ceiling is a few hundredths away.
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(10, 5, hp: 50).Build());
        var layout = h.Session.Layout;
        var corner = new Vector2(layout.LeftWall + 0.09f, layout.CeilingBottom - 0.2f);
        h.Fire(corner - h.Session.BallFirePoint);
        h.RunUntil(() => h.World.AllBalls.Count == 1);
        var ball = FlyingBall(h);
        // Waits until the ball is less than 0.3 from its next contact, so that the long step
        // starts just before a bounce and has to carry on past it.
        h.RunUntil(() => Vector2.Distance(ball.Position, ball.MoveTargetPoint) < 0.3f && ball.Direction.X < 0f);
        h.Clock.TimeScale = 2.334f;
        h.Step(hitch);
        // The 2000 frames only bound the loop. A ball still flying by then is caught by the last
        // assertion, which requires that it has left the world.
        for (var i = 0; i < 2000 && h.World.AllBalls.Contains(ball); i++)
        {
            Assert.InRange(ball.Position.X, layout.LeftWall, layout.RightWall);
            Assert.InRange(ball.Position.Y, layout.FloorTop - 0.1f, layout.CeilingBottom);
            h.Step();
        }

        Assert.DoesNotContain(ball, h.World.AllBalls);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 3f)]
    public void ABallPassingThroughAnItemBrickBesideTheWallStaysOnTheBoard(float hitch)
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(10, 6, TestKinds.WarpExit).Put(0, 12, hp: 50).Build());
        var layout = h.Session.Layout;
        var item = h.BrickAt(10, 6);
        h.Fire(item.Position - h.Session.BallFirePoint);
        h.RunUntil(() => h.World.AllBalls.Count == 1);
        var ball = FlyingBall(h);
        // The item has to be the ball's current target here. The long step then runs through the
        // item and on to the side wall right behind it, column 10 being the last one.
        h.RunUntil(() => ReferenceEquals(ball.LastHitCollider, item.Collider) && Vector2.Distance(ball.Position, ball.MoveTargetPoint) < 0.3f);
        h.Clock.TimeScale = 2.334f;
        h.Step(hitch);
        for (var i = 0; i < 2000 && h.World.AllBalls.Contains(ball); i++)
        {
            Assert.InRange(ball.Position.X, layout.LeftWall, layout.RightWall);
            Assert.InRange(ball.Position.Y, layout.FloorTop - 0.1f, layout.CeilingBottom);
            h.Step();
        }

        Assert.DoesNotContain(ball, h.World.AllBalls);
    }

    [Fact]
    public void ABallTouchingTheFloorWithin5FramesOfFiringBouncesInsteadOfReturning()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 50).Build(), balls: 1);
        // Fired downwards, the ball meets the floor almost at once. Three frames later it must be
        // climbing and still in play; treating that touch as a return would end its flight as it
        // began.
        h.Fire(new Vector2(0.3f, -1f));
        h.RunUntil(() => h.World.AllBalls.Count == 1);
        var ball = FlyingBall(h);
        h.Steps(3);
        Assert.Equal(ObjectBall.State.Shooting, ball.CurrentState);
        Assert.True(ball.Direction.Y > 0f);
        Assert.Contains(ball, h.World.AllBalls);
    }

    /// <summary>
    /// Only the X of the landing point is kept, limited to 3.45 on either side: 4 becomes 3.45 and
    /// 1.25 stays. Y comes from the start point, not from the landing height of -4.2. As the first
    /// one back, the ball has nowhere to travel and is Ready and inactive at once.
    /// </summary>
    [Theory]
    [InlineData(4f, 3.45f)]
    [InlineData(-5f, -3.45f)]
    [InlineData(1.25f, 1.25f)]
    public void TheFirstBallBackSetsTheNextFiringPointClampedTo345(float landX, float expectedX)
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 50).Build());
        var ball = h.World.TakeBall();
        ball.Init(15f, h.Ball);
        ball.Position = new Vector2(landX, -4.2f);
        ball.ChangeReturnState();
        Assert.Equal(new Vector2(expectedX, h.Session.BallStartPoint.Y), h.Session.BallReturnPoint);
        Assert.Equal(ObjectBall.State.Ready, ball.CurrentState);
        Assert.False(ball.IsActive);
    }

    [Fact]
    public void ABallTouchingTwoBricksAtOnePointLeavesAlongTheSumOfTheirNormals()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(5, 6, hp: 50).Put(6, 6, hp: 50).Build());
        var left = h.BrickAt(5, 6).Collider!;

        // Under the seam between the two bricks, touching both bottom corners.
        var ball = h.World.TakeBall();
        ball.Init(15f, h.Ball);
        ball.Position = new Vector2(0.32f, left.Min.Y - 0.085f);
        ball.Shooting(Up);
        // Naming the left brick as the last hit puts the ball in the state it has on arrival, so
        // the cast below resolves the contact.
        ball.LastHitCollider = left;
        ball.CastBricks(false);

        // The sideways parts of the two corner normals cancel and leave straight down. Four
        // decimals also rule out the 0.05° nudge, whose sine is about 0.0009. The cast then finds
        // the return bound as the next target.
        Assert.Equal(0f, ball.Direction.X, 4);
        Assert.Equal(-1f, ball.Direction.Y, 4);
        Assert.Equal(Constant.LayerReturnBound, ball.LastHitCollider!.Layer);
    }

    [Fact]
    public void ABallWhoseTargetBrickWasDestroyedFliesOnAndCastsAgain()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(5, 8, hp: 1).Put(0, 12, hp: 50).Build());
        var brick = h.BrickAt(5, 8);
        h.Fire(Up);
        h.RunUntil(() => h.World.AllBalls.Count == 1);
        var ball = FlyingBall(h);
        Assert.Same(brick.Collider, ball.LastHitCollider);
        // The brick goes while the ball is on its way to it. The ball must not bounce off the
        // empty place; it flies past and its target becomes the ceiling.
        brick.Destroy(true);
        h.RunUntil(() => ball.Position.Y > brick.Position.Y + 0.5f);
        Assert.Equal(Constant.LayerSideUpBound, ball.LastHitCollider!.Layer);
    }

    [Fact]
    public void ReturningBallsNeverSlowBelow6AndGatheredBallsSpeedUpBy50PerSecond()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 50).Build());
        // With one ball counted as back and the return point set, this ball travels to (3, -4.2)
        // instead of setting the point itself and stopping there.
        h.World.Shooting.SetBallReturnCount(1);
        h.Session.BallReturnPoint = new Vector2(3f, -4.2f);

        var returning = h.World.TakeBall();
        returning.Init(15f, h.Ball);
        returning.Position = new Vector2(-3f, -4.1f);
        returning.ChangeReturnState();
        Assert.Equal(15f, returning.ReturnVelocity);
        for (var i = 0; i < 40; i++)
        {
            returning.Tick(WorldHarness.Frame);
        }

        Assert.Equal(6f, returning.ReturnVelocity);

        var gathered = h.World.TakeBall();
        gathered.Init(15f, h.Ball);
        gathered.Position = new Vector2(-3f, 3f);
        gathered.ChangeGatherState();
        // Six ticks of 0.05 s make 0.3 s, and 50 × 0.3 = 15, so a gathered ball gains its speed
        // from rest, not from the 15 given to Init.
        for (var i = 0; i < 6; i++)
        {
            gathered.Tick(0.05f);
        }

        Assert.Equal(15f, gathered.ReturnVelocity, 3);
    }

    [Fact]
    public void AFanSendsTheBallWithin60DegreesOfStraightUpAndGoesAtTheEndOfTheTurn()
    {
        var h = new WorldHarness(new FixedRandom(0.9f));
        h.Start(new MapBuilder(13).Put(5, 6, TestKinds.Fan).Put(0, 12, hp: 50).Build());
        var fan = h.BrickAt(5, 6);
        h.Fire(Up);
        h.RunUntil(() => h.World.AllBalls.Count == 1);
        var ball = FlyingBall(h);
        h.RunUntil(() => fan.IsItemTriggered);

        // RandomRange(-60, 60) at 0.9 of the range is 48°; positive turns anticlockwise.
        Assert.Equal(48f, ObjectBall.SignedAngle(Up, ball.Direction), 2);
        Assert.Contains(Constant.AudEffID_BrickHit, h.Presenter.Sounds);

        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady);
        // Being triggered does not take the fan off the board. It stays until the turn is over,
        // and only then is it removed.
        Assert.True(fan.IsRemoved);
        Assert.DoesNotContain(fan, h.World.AllBricks);
    }

    [Fact]
    public void ABallEnteringAWarpComesOutAtTheExitAndBothWarpBricksGoAtTheEndOfTheTurn()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(5, 5, TestKinds.WarpEnter).Put(1, 9, TestKinds.WarpExit).Put(10, 12, hp: 50).Build());
        var enter = h.BrickAt(5, 5);
        var exit = h.BrickAt(1, 9);
        h.Fire(Up);
        h.RunUntil(() => h.World.AllBalls.Count == 1);
        var ball = FlyingBall(h);
        h.RunUntil(() => enter.IsItemTriggered);
        // The tolerance of 0.3 leaves room for flight after the jump within the same frame. One
        // touch triggers both ends, and the ball keeps its heading apart from the 0.05° turn.
        Assert.True(Vector2.Distance(exit.Position, ball.Position) < 0.3f);
        Assert.True(exit.IsItemTriggered);
        Assert.Equal(0.05f, ObjectBall.SignedAngle(Up, ball.Direction), 3);

        h.RunUntil(() => h.World.CurrentState == QuarrowWorld.State.AllBallReady);
        Assert.True(enter.IsRemoved);
        Assert.True(exit.IsRemoved);
    }
}
