/*
 * Checks the tween runner of the engine loop and the easing curves it uses. Tests create tweens or
 * delayed calls on _loop.Tweens, step the loop with fixed frame lengths, and compare the node's
 * properties or captured locals afterwards. Easing.Evaluate is also tested directly, without a
 * loop. Each test gets its own loop, because xUnit creates a new class instance per test.
 */
using System.Numerics;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Tweening;

namespace Quarrow.Engine.Tests;

public class TweenTests
{
    private readonly EngineLoop _loop = EngineLoop.Create();

    [Fact]
    public void DelayedCallOfZeroRunsInTheNextFrameNeverTheSame()
    {
        var ranIn = new List<long>();
        _loop.Frame(0.1);
        _loop.Tweens.DelayedCall(0f, () => ranIn.Add(_loop.Clock.FrameCount));

        // Created during a frame's update phase: still not that frame.
        _loop.Register(new OnceUpdatable(() => _loop.Tweens.DelayedCall(0f, () => ranIn.Add(_loop.Clock.FrameCount))));
        // Frame 2 runs the first call and also the updatable, which queues another zero-delay
        // call. That one must wait for frame 3, so the list still holds one entry here.
        _loop.Frame(0.1);
        Assert.Equal([2L], ranIn);
        _loop.Frame(0.1);
        Assert.Equal([2L, 3L], ranIn);
    }

    [Fact]
    public void DelayedCallsRunOnGameOrRealTime()
    {
        var game = false;
        var real = false;
        _loop.Tweens.DelayedCall(0.3f, () => game = true);
        _loop.Tweens.DelayedCall(0.3f, () => real = true, realtime: true);
        // Four frames of 0.1 s give 0.4 s of real time, past the 0.3 s delay, while game time
        // stands still.
        _loop.Clock.TimeScale = 0f;
        for (var i = 0; i < 4; i++)
        {
            _loop.Frame(0.1);
        }

        Assert.True(real);
        Assert.False(game);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutSine)]
    public void NodeTweensEndExactlyOnTheirTargets(Ease ease)
    {
        // Values such as 0.1 and 0.7 have no exact float form, so a last step computed as start
        // plus difference could miss the target slightly. The exact comparisons below require the
        // target itself to be assigned.
        var node = new Node { LocalPosition = new Vector2(0.1f, 0.7f), Alpha = 0.3f };
        var completed = 0;
        _loop.Tweens.Move(node, new Vector2(0.3f, -1.9f), 0.35f).SetEase(ease).OnComplete(() => completed++);
        _loop.Tweens.Fade(node, 1f, 0.35f).SetEase(ease);
        _loop.Tweens.Scale(node, new Vector2(1.1f), 0.2f).SetEase(ease);
        // Thirty frames last about 0.43 s, longer than the 0.35 s tweens, so the extra frames
        // would expose a repeated completion callback or a tween that is not removed.
        for (var i = 0; i < 30; i++)
        {
            _loop.Frame(1.0 / 70);
        }

        Assert.Equal(new Vector2(0.3f, -1.9f), node.LocalPosition);
        Assert.Equal(1f, node.Alpha);
        Assert.Equal(new Vector2(1.1f), node.LocalScale);
        Assert.Equal(1, completed);
        Assert.Equal(0, _loop.Tweens.Count);
    }

    [Fact]
    public void TweenStartsFromTheValueAtItsStartAndHonoursItsDelay()
    {
        var node = new Node();
        _loop.Tweens.Move(node, new Vector2(10, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        // Moving the node after the tween was created shows that the start value is read when the
        // delay ends. Two frames use up the 0.5 s delay, and two more reach half of the move: 2 +
        // (10 - 2) * 0.5 = 6. A start captured at creation would give 5.
        node.LocalPosition = new Vector2(2, 0);
        _loop.Frame(0.25);
        _loop.Frame(0.25);
        Assert.Equal(new Vector2(2, 0), node.LocalPosition);
        _loop.Frame(0.25);
        _loop.Frame(0.25);
        Assert.Equal(6f, node.LocalPosition.X, 4);
    }

    [Fact]
    public void KillByTargetAndIdAndDestroyedNodesEndTweens()
    {
        var a = new Node("a");
        var b = new Node("b");
        var c = new Node("c");
        _loop.Tweens.Fade(a, 0f, 1f);
        _loop.Tweens.Fade(b, 0f, 1f).SetId("fade-b");
        _loop.Tweens.Fade(c, 0f, 1f);
        // Kill returns how many tweens it ended. With complete set it first puts the target value
        // on the node, so alpha is 0 without a frame having run.
        Assert.Equal(1, _loop.Tweens.Kill(a, complete: true));
        Assert.Equal(0f, a.Alpha);
        // Killing without completion leaves the value where it is, so b keeps its alpha of 1.
        Assert.Equal(1, _loop.Tweens.KillById("fade-b"));
        c.Destroy();
        _loop.Frame(0.5);
        Assert.Equal(1f, b.Alpha);
        Assert.Equal(1f, c.Alpha);
        Assert.Equal(0, _loop.Tweens.Count);
        Assert.False(_loop.Tweens.IsTweening(b));
    }

    [Fact]
    public void AFailingCallbackEndsOnlyItsTween()
    {
        using var log = new LogCapture();
        var ok = 0f;
        // The setter throws on its first call inside a frame; the second tween must still reach 1
        // within the three frames.
        _loop.Tweens.Float(0f, 1f, 0.2f, _ => throw new InvalidOperationException("bad setter"));
        _loop.Tweens.Float(0f, 1f, 0.2f, v => ok = v);
        _loop.Frame(0.1);
        _loop.Frame(0.1);
        _loop.Frame(0.1);
        Assert.Equal(1f, ok);
        Assert.Contains(log.Errors, e => e.Contains("bad setter"));
    }

    /// <summary>
    /// The expected values follow from the formulas: InOutQuad at 0.25 is 2 * 0.25² = 0.125, and
    /// OutBounce touches 1 at t = 1 / 2.75, where its first arc ends.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void EasingCurvesHitKnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void EveryCurveStartsAtZeroAndEndsAtOne()
    {
        // Going through the enum's values includes a newly added curve without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // A value close to the end must already be near 1, which catches a curve that reaches
            // 1 only through a special case at t = 1.
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        }

        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
    }

    /// <summary>
    /// Runs its action in the first Update and does nothing afterwards, so it can stay registered
    /// with the loop without queuing more calls.
    /// </summary>
    private sealed class OnceUpdatable(Action action) : IUpdatable
    {
        private bool _done;

        public void Update()
        {
            if (!_done)
            {
                _done = true;
                action();
            }
        }
    }
}
