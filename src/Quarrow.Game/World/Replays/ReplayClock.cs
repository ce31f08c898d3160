/*
 * Replays recorded time: Start must run before the first Set, which then advances the frame count
 * once per tick.
 */
namespace Quarrow.Game.World.Replays;

/// <summary>The play field's clock during playback: each tick is set from the recording.</summary>
public sealed class ReplayClock : IWorldClock
{
    private float _timeScale = 1f;

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public long FrameCount { get; private set; }

    internal void Start(long firstFrame)
    {
        // One less, so a first tick of step 1 lands on firstFrame: 500 starts at 499.
        FrameCount = firstFrame - 1;
        _timeScale = 1f;
        UnscaledDeltaTime = 0f;
    }

    internal void Set(in ReplayTick tick)
    {
        FrameCount += tick.FrameStep;
        UnscaledDeltaTime = tick.Unscaled;
    }
}
