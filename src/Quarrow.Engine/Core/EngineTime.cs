namespace Quarrow.Engine;

/// <summary>
/// The frame clock. Game time is scaled by <see cref="TimeScale"/> (0 pauses play; real-time waits go on),
/// real time is not. Advanced once per frame by <see cref="EngineLoop.Frame"/>.
/// </summary>
public static class EngineTime
{
    public const int TargetFrameRate = 70;

    /// <summary>One frame at the target rate, the default step of the headless host.</summary>
    public const float TargetFrameTime = 1f / TargetFrameRate;

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (after the clamp).</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the loop was created.</summary>
    public static double Time { get; private set; }

    /// <summary>Real seconds since the loop was created.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Frames run so far; 0 before the first frame, 1 during the first.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>A long stall (a window drag, a breakpoint) counts as at most this many real seconds, so balls do not tunnel.</summary>
    public static float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of game time; never negative.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Back to the state before the first frame (a new loop, or between tests).</summary>
    public static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        Time = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        MaxDeltaTime = 1f / 3f;
    }

    internal static void Advance(double realDeltaSeconds)
    {
        var real = double.IsFinite(realDeltaSeconds) ? Math.Clamp(realDeltaSeconds, 0, MaxDeltaTime) : 0;
        FrameCount++;
        UnscaledDeltaTime = (float)real;
        DeltaTime = (float)(real * _timeScale);
        UnscaledTime += real;
        Time += real * _timeScale;
    }
}
