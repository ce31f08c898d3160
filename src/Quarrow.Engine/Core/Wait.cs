namespace Quarrow.Engine;

/// <summary>
/// What a <see cref="FrameTask"/> routine may yield. <c>yield return null</c> waits one frame; yielding a
/// <see cref="FrameTask"/> or another <see cref="System.Collections.IEnumerator"/> waits until that routine ends.
/// The wait objects hold no state of their own, so a routine may keep one and yield it again.
/// </summary>
public static class Wait
{
    /// <summary>Waits until the end-of-frame phase (after tweens, before <see cref="EngineLoop.EndOfFrame"/>).</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>Waits one frame; the same as <c>yield return null</c>.</summary>
    public static object? NextFrame => null;

    /// <summary>Seconds of game time (scaled; a time scale of 0 holds it).</summary>
    public static WaitForSeconds Seconds(float seconds) => new(seconds, realtime: false);

    /// <summary>Seconds of real time (goes on while the game is paused or sped up).</summary>
    public static WaitForSeconds Realtime(float seconds) => new(seconds, realtime: true);

    /// <summary>Waits until the condition holds; checked once per frame in the scheduler phase.</summary>
    public static WaitForCondition Until(Func<bool> condition) => new(condition, until: true);

    /// <summary>Waits while the condition holds.</summary>
    public static WaitForCondition While(Func<bool> condition) => new(condition, until: false);

    /// <summary>Waits the given number of frames (0 or 1 both mean the next frame).</summary>
    public static WaitForFrames Frames(int frames) => new(frames);
}

public sealed class WaitForEndOfFrame
{
    internal WaitForEndOfFrame()
    {
    }
}

public sealed class WaitForSeconds(float seconds, bool realtime)
{
    public float Seconds { get; } = seconds;

    public bool Realtime { get; } = realtime;
}

public sealed class WaitForCondition(Func<bool> condition, bool until)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>True: wait until the condition holds; false: wait while it holds.</summary>
    public bool Until { get; } = until;

    internal bool IsDone() => Condition() == Until;
}

public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = Math.Max(1, frames);
}

/// <summary>Anything a routine can wait on by polling (an async load handle, a custom condition).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
