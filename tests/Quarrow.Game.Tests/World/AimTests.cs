/*
 * Checks how a touch becomes a firing direction, driving the drag controller by hand on a small
 * board. A press starts the aim, an update per frame moves it, and a release either fires or does
 * nothing, depending on whether the aim was cancelled. The tests read the outcome from the
 * controller's flags, the guide's points and the world's state. Angles are signed from straight
 * up, positive to the left.
 */
using System.Numerics;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World;

public class AimTests
{
    /// <summary>
    /// Directions beyond the limit go to 85° on their own side: (-0.3, -1) points down and left and
    /// becomes +85°. Straight down has no side and goes to -85°, the right. (0.5, 1) lies inside
    /// the limit and keeps atan(0.5) = 26.565°.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -85f)]
    [InlineData(-1f, 0f, 85f)]
    [InlineData(0f, -1f, -85f)]
    [InlineData(-0.3f, -1f, 85f)]
    [InlineData(1f, 0.0874f, -85f)]
    [InlineData(0.5f, 1f, -26.565f)]
    public void TheAimStaysWithin85DegreesOfStraightUp(float x, float y, float expectedDegrees)
    {
        var dir = BallDragController.ClampAim(new Vector2(x, y));
        Assert.Equal(expectedDegrees, ObjectBall.SignedAngle(new Vector2(0f, 1f), dir), 2);
        Assert.Equal(1f, dir.Length(), 4);
    }

    private static WorldHarness Ready()
    {
        var h = new WorldHarness();
        h.Start(new MapBuilder(13).Put(0, 12, hp: 50).Build(), balls: 3);
        return h;
    }

    [Fact]
    public void ADragShowsTheGuideFromTheNextFrameAndReleasingFiresTowardsTheFinger()
    {
        var h = Ready();
        var drag = h.Session.DragController;
        var target = new Vector2(1.5f, 0.5f);
        drag.OnPointerDown(target);
        // The press alone shows no guide; it takes an update to bring it up.
        Assert.False(drag.IsDotLineVisible);
        for (var i = 0; i < 30; i++)
        {
            drag.Update(true, target);
        }

        Assert.True(drag.IsDotLineVisible);
        var expected = Vector2.Normalize(target - h.Session.BallFirePoint);
        Assert.True(Vector2.Distance(expected, drag.Direction) < 1e-3f);
        drag.OnPointerUp();
        Assert.False(drag.IsDotLineVisible);
        Assert.Equal(QuarrowWorld.State.BallShooting, h.World.CurrentState);
        Assert.Equal(drag.Direction, h.World.ShootingRecord.ShootingDir);

        // A second touch during the volley does nothing.
        drag.OnPointerDown(new Vector2(-1f, 1f));
        drag.Update(true, new Vector2(-1f, 1f));
        Assert.False(drag.IsBegin);
    }

    [Fact]
    public void TheGuideRunsToTheFirstWallAndShowsTwoUnitsOfTheMirrorBounce()
    {
        var h = Ready();
        var drag = h.Session.DragController;
        drag.Init();
        var f = h.Session.BallFirePoint;
        drag.UpdateIndicator(f + new Vector2(1f, 1f));
        // The ghost ball's centre stops 0.09 short of the wall. Line0 is relative to the firing
        // point, with its middle entry halfway along.
        var wallX = h.Session.Layout.RightWall - 0.09f;
        Assert.Equal(wallX, drag.GhostBallPosition.X, 3);
        Assert.Equal(drag.GhostBallPosition - f, drag.Line0[2]);
        Assert.Equal((drag.GhostBallPosition - f) * 0.5f, drag.Line0[1]);
        var bounce = drag.Line1[2] - drag.Line1[0];
        Assert.Equal(2f, bounce.Length(), 3);
        Assert.True(bounce.X < 0f && bounce.Y > 0f);
    }

    [Fact]
    public void DraggingBelowTheFiringLineCancelsAndTheReleaseFiresNothingButANewDragWorks()
    {
        var h = Ready();
        var drag = h.Session.DragController;
        drag.OnPointerDown(new Vector2(0.5f, 0f));
        for (var i = 0; i < 30; i++)
        {
            // A finger at y = -6 is far below the firing line, so the aim is dropped while the
            // touch is still down and the later release finds nothing to fire.
            drag.Update(true, new Vector2(0.5f, -6f));
        }

        Assert.False(drag.IsBegin);
        drag.OnPointerUp();
        Assert.Equal(QuarrowWorld.State.AllBallReady, h.World.CurrentState);

        drag.Update(false, default);
        drag.OnPointerDown(new Vector2(0.5f, 1f));
        drag.Update(true, new Vector2(0.5f, 1f));
        drag.OnPointerUp();
        Assert.Equal(QuarrowWorld.State.BallShooting, h.World.CurrentState);
    }

    [Fact]
    public void ATouchThatDisappearsWithoutAReleaseCancelsTheAim()
    {
        var h = Ready();
        var drag = h.Session.DragController;
        drag.OnPointerDown(new Vector2(0.5f, 1f));
        drag.Update(true, new Vector2(0.5f, 1f));
        // No touch and no OnPointerUp: the update itself has to notice the loss and end the aim
        // without a shot.
        drag.Update(false, default);
        Assert.False(drag.IsBegin);
        Assert.False(drag.IsDotLineVisible);
        Assert.False(drag.IsFired);
    }
}
