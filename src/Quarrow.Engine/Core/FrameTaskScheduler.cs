/*
 * Steps enumerator-based routines from two frame phases, each yielded value deciding what its
 * routine waits for. Start puts a task in one shared list and calls Step, which advances the
 * enumerator and stores the wait on the task. Update later asks IsReady about that wait and steps
 * the tasks that are due, while EndOfFrame handles its own kind of wait. Stopping only marks a
 * task as not running; Compact removes it when a phase ends, so the list can grow but not shrink
 * while it is being walked. The clock must advance before Update, since a task already stepped in
 * the current frame number is skipped.
 */
using System.Collections;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine;

/// <summary>
/// Runs <see cref="FrameTask"/> routines. A routine's first step runs inside <see cref="Start"/>, in the frame
/// it is started; later steps run in the scheduler phase of the frame (waits on time, frames, conditions and
/// other routines) or in the end-of-frame phase (<see cref="Wait.EndOfFrame"/>). A routine whose owner is a
/// destroyed <see cref="Node"/> ends. An exception ends that routine only and is logged.
/// </summary>
public sealed class FrameTaskScheduler
{
    // Game-time waits are compared against a sum of float steps; this keeps 0.25 + 0.25 from missing 0.5.
    private const double TimeEpsilon = 1e-6;

    /// <summary>
    /// In start order, so a nested routine sits after its parent. If it ends during Update, the
    /// parent has already been checked and resumes one frame later.
    /// </summary>
    private readonly List<FrameTask> _tasks = [];
    /// <summary>
    /// Reused buffer for the tasks picked at the start of the end-of-frame phase.
    /// </summary>
    private readonly List<FrameTask> _endOfFrame = [];
    private readonly EngineClock _clock;
    private bool _dirty;

    /// <summary>A scheduler whose waits are measured on <paramref name="clock"/> (its loop's).</summary>
    public FrameTaskScheduler(EngineClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>Routines still running.</summary>
    public int Count
    {
        // Counts flags instead of returning the list size, because ended tasks stay listed until
        // the next Compact.
        get
        {
            var n = 0;
            foreach (var t in _tasks)
            {
                if (t.IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public FrameTask Start(IEnumerator routine) => Start(null, routine);

    /// <summary>Starts a routine owned by <paramref name="owner"/> and runs its first step now.</summary>
    public FrameTask Start(object? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, owner, routine);
        _tasks.Add(task);
        // The routine may finish, fail or stop itself in this step, so the returned task can
        // already be not running.
        Step(task);
        return task;
    }

    public void Stop(FrameTask? task)
    {
        if (task is null || !task.IsRunning)
        {
            return;
        }

        // Cleared before any other code runs, so a finally block that calls Stop on this task
        // again returns at the guard above.
        task.IsRunning = false;
        _dirty = true;
        var child = task.Child;
        task.Child = null;
        if (child is not null)
        {
            // Applies equally to a task the routine started itself and then yielded, even if other
            // routines wait on it; those see it as finished.
            Stop(child);
        }

        if (task.Routine is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"routine {Describe(task)} failed while stopping", e);
            }
        }
    }

    /// <summary>Stops every routine of the owner.</summary>
    public void StopAll(object owner)
    {
        // Walks by index because disposing a routine can run finally blocks that start new ones,
        // and appending would break a foreach.
        for (var i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.IsRunning && ReferenceEquals(t.Owner, owner))
            {
                Stop(t);
            }
        }
    }

    public void StopAll()
    {
        for (var i = 0; i < _tasks.Count; i++)
        {
            Stop(_tasks[i]);
        }
    }

    /// <summary>The scheduler phase of a frame.</summary>
    internal void Update()
    {
        var frame = _clock.FrameCount;

        // Routines started during this loop are appended and already had their step this frame.
        for (var i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning || t.LastStepFrame >= frame)
            {
                continue;
            }

            // Checked before the wait, so a destroyed node's routine ends at this point even if
            // its wait is far from due.
            if (OwnerGone(t))
            {
                Stop(t);
                continue;
            }

            if (IsReady(t, frame))
            {
                Step(t);
            }
        }

        Compact();
    }

    /// <summary>The end-of-frame phase: resumes routines that yielded <see cref="Wait.EndOfFrame"/> before it began.</summary>
    internal void EndOfFrame()
    {
        // Picking first keeps a routine that yields end of frame again from running twice in this
        // phase; it waits for the next frame. LastStepFrame is not tested, so a routine stepped in
        // Update can continue here in the same frame.
        _endOfFrame.Clear();
        foreach (var t in _tasks)
        {
            if (t.IsRunning && t.Kind == FrameTask.WaitKind.EndOfFrame)
            {
                _endOfFrame.Add(t);
            }
        }

        foreach (var t in _endOfFrame)
        {
            if (!t.IsRunning)
            {
                continue;
            }

            if (OwnerGone(t))
            {
                Stop(t);
                continue;
            }

            Step(t);
        }

        _endOfFrame.Clear();
        Compact();
    }

    private static bool OwnerGone(FrameTask t) => t.Owner is Node { IsDestroyed: true };

    private bool IsReady(FrameTask t, long frame)
    {
        switch (t.Kind)
        {
            case FrameTask.WaitKind.NextFrame:
                return true;
            case FrameTask.WaitKind.Frames:
                return frame >= t.ResumeFrame;
            case FrameTask.WaitKind.GameTime:
                // Game time stands still at time scale 0, so this wait holds during a pause while
                // the real-time one below runs on.
                return _clock.Time + TimeEpsilon >= t.ResumeAt;
            case FrameTask.WaitKind.RealTime:
                return _clock.UnscaledTime + TimeEpsilon >= t.ResumeAt;
            case FrameTask.WaitKind.EndOfFrame:
                return false;
            case FrameTask.WaitKind.Child:
                // A child that failed or was stopped also counts as finished; the parent resumes
                // without being told.
                return t.Child is null || !t.Child.IsRunning;
            case FrameTask.WaitKind.Waitable:
                try
                {
                    return t.Waitable!.IsDone;
                }
                catch (Exception e)
                {
                    // Fail has already stopped the task, and false keeps Update from stepping it.
                    Fail(t, e);
                    return false;
                }

            case FrameTask.WaitKind.Condition:
                try
                {
                    return t.Condition!.IsDone();
                }
                catch (Exception e)
                {
                    Fail(t, e);
                    return false;
                }

            default:
                return true;
        }
    }

    private void Step(FrameTask t)
    {
        t.LastStepFrame = _clock.FrameCount;
        // The old wait is over; clearing it first means a Stop during this step cannot reach the
        // previous child.
        t.Child = null;
        t.Condition = null;
        t.Waitable = null;
        object? current;
        try
        {
            if (!t.Routine.MoveNext())
            {
                // The enumerator ran to its end, so it is marked directly without going through
                // Stop and Dispose.
                t.IsRunning = false;
                _dirty = true;
                return;
            }

            current = t.Routine.Current;
        }
        catch (Exception e)
        {
            Fail(t, e);
            return;
        }

        if (!t.IsRunning)
        {
            // The routine stopped itself from inside its step.
            return;
        }

        switch (current)
        {
            case null:
                t.Kind = FrameTask.WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                t.Kind = s.Realtime ? FrameTask.WaitKind.RealTime : FrameTask.WaitKind.GameTime;
                // Yielding 0.5 seconds at time 2.0 gives 2.5; the first Update at or past that
                // resumes it, and any overshoot is not carried over.
                t.ResumeAt = (s.Realtime ? _clock.UnscaledTime : _clock.Time) + s.Seconds;
                break;
            case WaitForEndOfFrame:
                t.Kind = FrameTask.WaitKind.EndOfFrame;
                break;
            case WaitForFrames f:
                t.Kind = FrameTask.WaitKind.Frames;
                // Yielding 3 in frame 10 resumes in frame 13. Both 0 and 1 resume in frame 11,
                // since a task is not stepped twice by Update in one frame.
                t.ResumeFrame = _clock.FrameCount + f.Frames;
                break;
            case WaitForCondition c:
                t.Kind = FrameTask.WaitKind.Condition;
                t.Condition = c;
                break;
            case FrameTask other:
                t.Kind = FrameTask.WaitKind.Child;
                t.Child = other;
                break;
            case IEnumerator nested:
                t.Kind = FrameTask.WaitKind.Child;
                // The child inherits the owner and runs its first step here, before the parent
                // holds a reference to it.
                var child = Start(t.Owner, nested);
                if (t.IsRunning)
                {
                    t.Child = child;
                }
                else
                {
                    // The child's first step stopped the parent, whose Child was still null then,
                    // so the child must be stopped here or it would run on alone.
                    Stop(child);
                }

                break;
            case IWaitable w:
                t.Kind = FrameTask.WaitKind.Waitable;
                t.Waitable = w;
                break;
            default:
                // An unrecognised value, such as a yielded number, waits one frame like null.
                t.Kind = FrameTask.WaitKind.NextFrame;
                break;
        }
    }

    private void Fail(FrameTask t, Exception e)
    {
        Log.Error($"routine {Describe(t)} failed", e);
        Stop(t);
    }

    private static string Describe(FrameTask t)
    {
        var owner = t.Owner switch
        {
            null => "",
            Node n => $" of \"{n.Name}\"",
            var o => $" of {o.GetType().Name}",
        };
        return t.Routine.GetType().Name + owner;
    }

    private void Compact()
    {
        if (_dirty)
        {
            // Called after the phase loops end; removing earlier would shift indexes and make
            // Update skip tasks.
            _tasks.RemoveAll(static t => !t.IsRunning);
            _dirty = false;
        }
    }
}
