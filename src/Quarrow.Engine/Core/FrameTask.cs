using System.Collections;

namespace Quarrow.Engine;

/// <summary>A routine running across frames; a handle the owner keeps to stop it.</summary>
public sealed class FrameTask
{
    internal FrameTask(FrameTaskScheduler scheduler, object? owner, IEnumerator routine)
    {
        Scheduler = scheduler;
        Owner = owner;
        Routine = routine;
    }

    public object? Owner { get; }

    /// <summary>False once the routine has ended, failed or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal FrameTaskScheduler Scheduler { get; }

    internal IEnumerator Routine { get; }

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    internal WaitForCondition? Condition { get; set; }

    internal IWaitable? Waitable { get; set; }

    internal FrameTask? Child { get; set; }

    internal long LastStepFrame { get; set; } = -1;

    /// <summary>Ends the routine (and the routine it is waiting on); its finally blocks run.</summary>
    public void Stop() => Scheduler.Stop(this);

    internal enum WaitKind
    {
        NextFrame,
        Frames,
        GameTime,
        RealTime,
        EndOfFrame,
        Condition,
        Waitable,
        Child,
    }
}
