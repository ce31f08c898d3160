using Quarrow.Game.Util;

namespace Quarrow.Game.World.Replays;

/// <summary>
/// The play field's random source, seeded afresh at every run's start: the seed is all a replay needs to draw the
/// same numbers again, whatever the screens drew from the launch's source before.
/// </summary>
public sealed class RunRandom : IWorldRandom
{
    private readonly Func<uint> _nextSeed;
    private GameRandom _random;

    /// <param name="nextSeed">The seed of each new run (the launch's source in play, the recorded seed in a replay).</param>
    public RunRandom(Func<uint> nextSeed)
    {
        _nextSeed = nextSeed;
        _random = new GameRandom(0);
    }

    /// <summary>Every run draws from <paramref name="seed"/>.</summary>
    public static RunRandom Fixed(uint seed) => new(() => seed);

    /// <summary>Seeds from the launch's source.</summary>
    public static RunRandom From(GameRandom launch) => new(launch.RandomSeed);

    /// <summary>The seed of the current run.</summary>
    public uint Seed { get; private set; }

    /// <summary>A run starts: a new seed, the draws from its start.</summary>
    public void BeginRun()
    {
        Seed = _nextSeed();
        _random = new GameRandom(Seed);
    }

    public float RandomRange(float min, float max) => _random.RandomRange(min, max);
}
