using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Bench;

/// <summary>
/// One whole 100-ball volley of the headless world, as the bot plays it: the stage starts (a checker board of
/// strong bricks in rows 3 … 12, so nothing clears), the volley is fired at 20° and every frame runs at the fixed
/// 60 Hz step until the world is ready for the next shot. The volley lasts <see cref="VolleyGameSeconds"/> of play
/// (printed in the setup); that over the measured time is how much faster than real time the world runs.
/// </summary>
[MemoryDiagnoser]
public class HeadlessVolleyBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int Balls = 100;

    private readonly StageData _stage = new() { ID = "BENCH", BallCount = Balls, Star2Score = 1, Star3Score = 2 };
    private StageMapData _map = null!;
    private GameManager _session = null!;
    private Clock _clock = null!;

    /// <summary>Game seconds from the shot to the next ready state (measured once in the setup).</summary>
    public static double VolleyGameSeconds { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var cells = new StageMapBlockData?[11, 13];
        var index = 0;
        for (var y = 3; y < 13; y++)
        {
            for (var x = 0; x < 11; x++)
            {
                if (((x + y) % 2) == 0)
                {
                    cells[x, y] = new StageMapBlockData { DataID = "BLK001", DataObjectIndex = index++, HorzIndex = x, VertIndex = y, HealthPoint = 100_000, BlockColorID = "BKC001" };
                }
            }
        }

        _map = new StageMapData { StageID = "BENCH", Blocks = cells };
        var catalog = new WorldCatalog(
            [new BlockData { ID = "BLK001", IsColorize = true }],
            [new BlockColorData { ID = "BKC001", BeginColor = new DataColor(1f, 0.5f, 0.2f, 1f), EndColor = new DataColor(0.6f, 0.2f, 0.1f, 1f) }]);
        _clock = new Clock();
        _session = new GameManager(new WorldLayout(), catalog, new BallData { ID = "BAL001", Size = 18f }, _clock, new Random());
        var frames = Volley();
        VolleyGameSeconds = frames.GameSeconds;
        Console.WriteLine($"// one {Balls}-ball volley: {frames.Frames} frames, {VolleyGameSeconds:F1} s of play");
    }

    [Benchmark]
    public int Volley100Balls() => Volley().Frames;

    private (int Frames, double GameSeconds) Volley()
    {
        _session.StartStage(0, _stage, _map);
        var world = _session.World;
        while (!(world.CurrentState == QuarrowWorld.State.AllBallReady && _session.IsAimEnabled))
        {
            Step();
        }

        _session.OnFireShooting(Vector2.Normalize(new Vector2(0.364f, 1f)));
        var frames = 0;
        var game = 0.0;
        do
        {
            game += Frame * _clock.TimeScale;
            Step();
            frames++;
        }
        while (!(world.CurrentState == QuarrowWorld.State.AllBallReady && _session.IsAimEnabled) && frames < 100_000);

        return (frames, game);
    }

    private void Step()
    {
        _clock.FrameCount++;
        _session.Update(Frame * _clock.TimeScale);
    }

    private sealed class Clock : IWorldClock
    {
        public float UnscaledDeltaTime => Frame;
        public float TimeScale { get; set; } = 1f;
        public long FrameCount { get; set; }
    }

    private sealed class Random : IWorldRandom
    {
        private uint _state = 12345;

        public float RandomRange(float min, float max)
        {
            _state = (_state * 1664525u) + 1013904223u;
            return min + ((max - min) * (_state >> 8) / 16777216f);
        }
    }
}
