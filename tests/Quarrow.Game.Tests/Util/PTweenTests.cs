/*
 * Checks the tween coroutines by running them as tasks on an engine loop and recording what they
 * pass to the step callback and to the final callback. Each test runs one frame, starts a routine,
 * steps more frames and compares the two lists. The first step happens inside Start, so a value
 * can be recorded before the next frame.
 */
using System.Collections;
using Quarrow.Engine;
using Quarrow.Game.Util;

namespace Quarrow.Game.Tests.Util;

public class PTweenTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the loop and both lists start fresh.
    /// </summary>
    private readonly EngineLoop _loop = EngineLoop.Create();
    private readonly List<float> _calls = [];
    private readonly List<float> _finals = [];

    private FrameTask Start(IEnumerator routine) => _loop.Tasks.Start(this, routine);

    /// <summary>
    /// The default step of 0.25 s is exact in binary, which lets the tests compare floats without a
    /// tolerance.
    /// </summary>
    private void Frames(int n, double dt = 0.25)
    {
        for (var i = 0; i < n; i++)
        {
            _loop.Frame(dt);
        }
    }

    /// <summary>
    /// Over 1 s from 0 to 10, each quarter second adds 2.5. The fifth frame adds nothing, and the
    /// end value goes to both callbacks.
    /// </summary>
    [Fact]
    public void ToCallsBackFromStartToClampedEndThenTheFinalCall()
    {
        _loop.Frame(0.25);
        var task = Start(pTween.To(_loop.Clock, 1f, 0f, 10f, _calls.Add, _finals.Add));
        Assert.Equal([0f], _calls);
        Frames(5);
        Assert.Equal([0f, 2.5f, 5f, 7.5f, 10f], _calls);
        Assert.Equal([10f], _finals);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void TheFinalCallFallsBackToTheCallbackAndShortFormsStartAtZero()
    {
        _loop.Frame(0.25);
        Start(pTween.To(_loop.Clock, 0.5f, _calls.Add, null));
        Frames(3);
        // With no final callback, the step callback gets the end value twice: once as the last
        // step and once as the final call.
        Assert.Equal([0f, 0.5f, 1f, 1f], _calls);

        _calls.Clear();
        Start(pTween.To(_loop.Clock, 0.5f, 4f, _calls.Add, _finals.Add));
        Frames(3);
        Assert.Equal([0f, 2f, 4f], _calls);
        Assert.Equal([4f], _finals);

        Start(pTween.To(_loop.Clock, 0.5f, 0f, 1f, null, null)); // nothing to call: runs and ends quietly
        Frames(3);
        Assert.Equal(0, _loop.Tasks.Count);
    }

    /// <summary>
    /// With the time scale at 0, only the realtime tween advances. The scaled one would add -3 to
    /// the finals if it ended, so a lone 3 shows that it is still held.
    /// </summary>
    [Fact]
    public void RealtimeToIgnoresThePause()
    {
        _loop.Frame(0.25);
        _loop.Clock.TimeScale = 0f;
        Start(pTween.RealtimeTo(_loop.Clock, 0.5f, 1f, 3f, _calls.Add, _finals.Add));
        Start(pTween.To(_loop.Clock, 0.5f, 1f, 3f, null, v => _finals.Add(-v)));
        Frames(3);
        Assert.Equal([1f, 2f, 3f], _calls);
        Assert.Equal([3f], _finals);
    }

    /// <summary>
    /// Two frames use up the 0.5 s delay without a call. The third reports the start value, so the
    /// tween's own time begins at zero after the delay.
    /// </summary>
    [Fact]
    public void DelayToWaitsThenInterpolatesFromTheStart()
    {
        _loop.Frame(0.25);
        Start(pTween.DelayTo(_loop.Clock, 0.5f, 0.5f, 0f, 1f, _calls.Add, _finals.Add));
        Frames(2);
        Assert.Empty(_calls);
        Frames(1);
        Assert.Equal([0f], _calls);
        Frames(3);
        Assert.Equal([0f, 0.5f, 1f], _calls);
        Assert.Equal([1f], _finals);
    }

    [Fact]
    public void ToStatefulEndsAtItsNextStepOnceFlagged()
    {
        _loop.Frame(0.25);
        var flag = new StatefulVar();
        Start(pTween.ToStateful(_loop.Clock, 10f, 0f, 100f, _calls.Add, _finals.Add, flag));
        Frames(1);
        flag.IsFinish = true;
        Frames(1);
        Assert.Equal([0f, 2.5f], _calls);
        // The final call gets the target 100, not the 5 that the elapsed 0.5 s would give, and the
        // flagged step makes no step call.
        Assert.Equal([100f], _finals);
    }

    [Fact]
    public void WhileReportsElapsedTimeAndCompletesWhenTheConditionFails()
    {
        _loop.Frame(0.25);
        Start(pTween.While(_loop.Clock, () => false, _calls.Add, _finals.Add));
        Assert.Empty(_calls);
        // A condition that is false at the start ends the routine inside Start, with an elapsed
        // time of 0.
        Assert.Equal([0f], _finals);

        _finals.Clear();
        var ready = false;
        Start(pTween.While(_loop.Clock, () => !ready, _calls.Add, _finals.Add));
        Frames(2);
        ready = true;
        Frames(1);
        Assert.Equal([0f, 0.25f, 0.5f], _calls);
        // The frame in which the condition fails reports its time, 0.75, only to the final
        // callback.
        Assert.Equal([0.75f], _finals);
    }

    /// <summary>
    /// The condition is first evaluated in the third frame, where it holds and reports 0. The
    /// fourth frame's check fails and ends the routine with 0.25, so the delay is not counted as
    /// elapsed time.
    /// </summary>
    [Fact]
    public void DelayWhileChecksOnlyAfterTheDelay()
    {
        _loop.Frame(0.25);
        var checks = 0;
        Start(pTween.DelayWhile(_loop.Clock, 0.5f, () => ++checks < 2, _calls.Add, _finals.Add));
        Frames(2);
        Assert.Equal(0, checks);
        Frames(2);
        Assert.Equal(2, checks);
        Assert.Equal([0f], _calls);
        Assert.Equal([0.25f], _finals);
    }
}
