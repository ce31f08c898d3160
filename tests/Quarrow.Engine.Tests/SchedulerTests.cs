/*
 * Drives the engine loop's task scheduler by hand and checks in which frame, and in what order
 * within it, iterator routines resume. Each test starts routines through _loop.Tasks.Start with an
 * owner object, advances time with _loop.Frame(seconds), and then reads what the routines wrote
 * into captured locals. Start already runs a routine up to its first yield, so expected counts
 * include one step made before the next frame. xUnit creates a new instance of the class for each
 * test, so the _loop field and its frame count are not shared between tests.
 */
using System.Collections;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tests;

public class SchedulerTests
{
    private readonly EngineLoop _loop = EngineLoop.Create();

    [Fact]
    public void FirstStepRunsAtStartAndNullWaitsOneFrame()
    {
        var steps = new List<long>();
        IEnumerator Routine()
        {
            steps.Add(_loop.Clock.FrameCount);
            yield return null;
            steps.Add(_loop.Clock.FrameCount);
            yield return null;
            steps.Add(_loop.Clock.FrameCount);
        }

        // This frame brings FrameCount to 1 before the routine exists, so a recorded 1 shows that
        // the first step ran inside Start and not in the following frame.
        _loop.Frame(0.1);
        var task = _loop.Tasks.Start(this, Routine());
        Assert.Equal([1L], steps);
        Assert.True(task.IsRunning);
        // Frame 2 runs the second step and frame 3 the third. The routine has no yield after that,
        // so it must already count as ended once frame 3 returns.
        _loop.Frame(0.1);
        _loop.Frame(0.1);
        Assert.Equal([1L, 2L, 3L], steps);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void GameTimeWaitHoldsWhilePausedButRealtimeWaitGoesOn()
    {
        var gameDone = false;
        var realDone = false;
        IEnumerator Game()
        {
            yield return Wait.Seconds(0.5f);
            gameDone = true;
        }

        IEnumerator Real()
        {
            yield return Wait.Realtime(0.5f);
            realDone = true;
        }

        _loop.Tasks.Start(this, Game());
        _loop.Tasks.Start(this, Real());
        // With the scale at zero, four frames of 0.25 s add 1 s of real time, past the 0.5 s wait,
        // but no game time. Both waits were already pending when the scale changed, so the scale
        // has to be applied frame by frame.
        _loop.Clock.TimeScale = 0f;
        for (var i = 0; i < 4; i++)
        {
            _loop.Frame(0.25);
        }

        Assert.True(realDone);
        Assert.False(gameDone);
        // At double speed each 0.125 s frame adds 0.25 s of game time: the first leaves the wait
        // at 0.25 of 0.5 s, the second completes it. These fractions are exact in binary, so
        // rounding plays no part here.
        _loop.Clock.TimeScale = 2f;
        _loop.Frame(0.125);
        Assert.False(gameDone);
        _loop.Frame(0.125);
        Assert.True(gameDone);
    }

    [Fact]
    public void SecondsWaitResumesOnTheFrameItsTimeIsReached()
    {
        long resumed = 0;
        IEnumerator Routine()
        {
            yield return Wait.Seconds(1f);
            resumed = _loop.Clock.FrameCount;
        }

        _loop.Tasks.Start(this, Routine());
        // The loop runs past frame 70 so that a late resume shows up as 71 or more, while 0 would
        // mean the routine never resumed.
        for (var i = 0; i < 80; i++)
        {
            _loop.Frame(1.0 / 70);
        }

        // 70 steps of 1/70 s sum to 1 s up to rounding; the wait must not slip a frame because of it.
        Assert.Equal(70, resumed);
    }

    [Fact]
    public void EndOfFrameRunsAfterTweensAndBeforeTheEndOfFrameEvent()
    {
        var order = new List<string>();
        IEnumerator Routine()
        {
            yield return Wait.EndOfFrame;
            order.Add("routine end of frame");
            // This wait begins at the end of frame 2 and is over in the ordinary phase of frame 3,
            // hence before that frame's event.
            yield return null;
            order.Add("routine next frame");
        }

        // Using up frame 1 before anything is hooked up makes the frames under test 2 and 3, the
        // numbers the event entries carry.
        _loop.Frame(0.1);
        _loop.Tasks.Start(this, Routine());
        // A zero delay still waits for the next frame, where tweens run ahead of the end-of-frame
        // waits although the routine was started first.
        _loop.Tweens.DelayedCall(0f, () => order.Add("delayed call"));
        _loop.EndOfFrame += () => order.Add("event " + _loop.Clock.FrameCount);
        _loop.Frame(0.1);
        _loop.Frame(0.1);
        Assert.Equal(["delayed call", "routine end of frame", "event 2", "routine next frame", "event 3"], order);
    }

    [Fact]
    public void UntilAndWhileAreCheckedEachFrame()
    {
        var flag = false;
        var untilDone = false;
        var whileDone = false;
        IEnumerator U()
        {
            yield return Wait.Until(() => flag);
            untilDone = true;
        }

        IEnumerator W()
        {
            yield return Wait.While(() => !flag);
            whileDone = true;
        }

        _loop.Tasks.Start(this, U());
        _loop.Tasks.Start(this, W());
        // While flag is false both routines are held: Until waits for its condition to become
        // true, While for its condition to become false. The lambdas capture the variable itself,
        // so the change made between frames is seen at the next check.
        _loop.Frame(0.1);
        Assert.False(untilDone || whileDone);
        flag = true;
        _loop.Frame(0.1);
        Assert.True(untilDone && whileDone);
    }

    [Fact]
    public void NestedRoutineIsAwaitedAndStoppedWithItsParent()
    {
        var log = new List<string>();
        IEnumerator Child()
        {
            log.Add("child 1");
            yield return null;
            log.Add("child 2");
            yield return null;
            log.Add("child 3");
        }

        IEnumerator Parent()
        {
            yield return Child();
            log.Add("parent after child");
        }

        // Start goes through the parent into the child and runs it to its own first yield, so
        // "child 1" is logged before any frame.
        _loop.Tasks.Start(this, Parent());
        Assert.Equal(["child 1"], log);
        _loop.Frame(0.1);
        // The child finishes in this second frame, but the parent resumes one frame later, which
        // is why the exact list has no parent entry yet.
        _loop.Frame(0.1);
        Assert.Equal(["child 1", "child 2", "child 3"], log);
        _loop.Frame(0.1);
        Assert.Equal("parent after child", log[^1]);

        // The second parent logs "child 1" at once and is then stopped. The parent entry therefore
        // stays at the single one from the first run, and a task count of zero shows that no child
        // was left running by itself.
        var stopped = _loop.Tasks.Start(this, Parent());
        stopped.Stop();
        _loop.Frame(0.1);
        _loop.Frame(0.1);
        Assert.Equal(1, log.Count(l => l == "parent after child"));
        Assert.Equal(0, _loop.Tasks.Count);
    }

    [Fact]
    public void RoutinesEndWithTheirNodeAndStopAllEndsOnlyTheOwners()
    {
        var node = new Node("Panel");
        var other = new object();
        var nodeSteps = 0;
        var otherSteps = 0;
        // Both routines share this flag. Their loops never finish by themselves, so the finally
        // block can run only when the scheduler disposes the iterator.
        var finallyRan = false;
        IEnumerator Count(Action step)
        {
            try
            {
                while (true)
                {
                    step();
                    yield return null;
                }
            }
            finally
            {
                finallyRan = true;
            }
        }

        // Each counter gets one step from Start and one per frame in which its owner lives. The
        // node is destroyed after the first frame, so its count stops at 2, while the other
        // reaches 3 after two frames.
        var nodeTask = _loop.Tasks.Start(node, Count(() => nodeSteps++));
        var otherTask = _loop.Tasks.Start(other, Count(() => otherSteps++));
        _loop.Frame(0.1);
        node.Destroy();
        _loop.Frame(0.1);
        Assert.Equal(2, nodeSteps);
        Assert.False(nodeTask.IsRunning);
        Assert.True(otherTask.IsRunning);
        // StopAll takes effect at once: the task is checked as ended with no frame in between.
        _loop.Tasks.StopAll(other);
        Assert.False(otherTask.IsRunning);
        Assert.True(finallyRan);
        Assert.Equal(3, otherSteps);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndOthersGoOn()
    {
        using var log = new LogCapture();
        var steps = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Good()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var bad = _loop.Tasks.Start(this, Bad());
        _loop.Tasks.Start(this, Good());
        // Bad passed its yield's start inside Start, so it throws in this frame. Good steps once
        // in Start and once in each of the two frames, giving 3 despite the exception.
        _loop.Frame(0.1);
        _loop.Frame(0.1);
        Assert.False(bad.IsRunning);
        Assert.Equal(3, steps);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void AsyncLoadCompletesInTheNextFrameAndCanBeAwaited()
    {
        using var log = new LogCapture();
        var handle = _loop.AsyncLoad("MapData/3", () => 42);
        // The type argument is written out because a lambda that only throws gives the compiler no
        // return type to infer.
        var failed = _loop.AsyncLoad<int>("MapData/missing", () => throw new FileNotFoundException("MapData/missing"));
        int? seen = null;
        IEnumerator Routine()
        {
            yield return handle;
            seen = handle.Result;
        }

        _loop.Tasks.Start(this, Routine());
        Assert.False(handle.IsDone);
        // One frame both completes the handle and resumes the routine waiting on it, so Result is
        // already stored in seen when Frame returns.
        _loop.Frame(0.1);
        Assert.True(handle.IsDone);
        Assert.Equal(42, seen);
        // A failed load counts as done too. Its exception is kept in Error and its path reaches
        // the log, and it does not escape from Frame.
        Assert.True(failed.IsDone);
        Assert.IsType<FileNotFoundException>(failed.Error);
        Assert.Contains(log.Errors, e => e.Contains("MapData/missing"));
    }
}
