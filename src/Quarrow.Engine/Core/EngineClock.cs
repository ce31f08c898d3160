namespace Quarrow.Engine;

/// <summary>
/// A loop's frame clock. Game time is scaled by <see cref="TimeScale"/> (0 pauses play; real-time waits go on),
/// real time is not. Each <see cref="EngineLoop"/> owns one and advances it once per frame, so two loops in one
/// process (two tests side by side) keep their own time.
/// </summary>
public sealed class EngineClock
{
    public const int TargetFrameRate = 70;

    /// <summary>One frame at the target rate, the default step of the headless host.</summary>
    public const float TargetFrameTime = 1f / TargetFrameRate;

    /// <summary>The longest real step one frame counts, unless a clock is told otherwise.</summary>
    public const float DefaultMaxDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (after the clamp).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the loop was created.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the loop was created.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames run so far; 0 before the first frame, 1 during the first.</summary>
    public long FrameCount { get; private set; }

    /// <summary>A long stall (a window drag, a breakpoint) counts as at most this many real seconds, so balls do not tunnel.</summary>
    public float MaxDeltaTime { get; set; } = DefaultMaxDeltaTime;

    /// <summary>Multiplier of game time; never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal void Advance(double realDeltaSeconds)
    {
        var real = double.IsFinite(realDeltaSeconds) ? Math.Clamp(realDeltaSeconds, 0, MaxDeltaTime) : 0;
        FrameCount++;
        UnscaledDeltaTime = (float)real;
        DeltaTime = (float)(real * _timeScale);
        UnscaledTime += real;
        Time += real * _timeScale;
    }
}
