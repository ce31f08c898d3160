using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Bench;

/// <summary>
/// One frame of the play field with 500 balls in flight: the world's update (its turn step, every ball's flight
/// with its casts and brick hits, every brick's tick). The frame counter is held still once the volley is in
/// the air, so the floor counts as a wall (the first-frames rule) and the 500 balls stay in flight for as long as
/// the benchmark runs; the bricks have too many points to break, so the board stays full.
/// </summary>
[MemoryDiagnoser]
public class WorldBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int Balls = 500;

    private GameManager _session = null!;

    /// <summary>Full: rows 2 … 12 all bricks (121). Checker: rows 1 … 12 in a checker pattern (66), so balls fly among them.</summary>
    [Params("Full", "Checker")]
    public string Board { get; set; } = "Full";

    [GlobalSetup]
    public void Setup()
    {
        var cells = new StageMapBlockData?[11, 13];
        var index = 0;
        for (var y = 1; y < 13; y++)
        {
            for (var x = 0; x < 11; x++)
            {
                var place = Board == "Full" ? y >= 2 : ((x + y) % 2) == 0;
                if (place)
                {
                    cells[x, y] = new StageMapBlockData { DataID = "BLK001", DataObjectIndex = index++, HorzIndex = x, VertIndex = y, HealthPoint = 1_000_000_000, BlockColorID = "BKC001" };
                }
            }
        }

        var catalog = new WorldCatalog(
            [new BlockData { ID = "BLK001", IsColorize = true }],
            [new BlockColorData { ID = "BKC001", BeginColor = new DataColor(1f, 0.5f, 0.2f, 1f), EndColor = new DataColor(0.6f, 0.2f, 0.1f, 1f) }]);
        var clock = new BenchClock();
        _session = new GameManager(new WorldLayout(), catalog, new BallData { ID = "BAL001", Size = 18f }, clock, new BenchRandom());
        _session.StartStage(0, new StageData { ID = "BENCH", BallCount = Balls }, new StageMapData { Blocks = cells });
        var world = _session.World;
        while (world.CurrentState != QuarrowWorld.State.AllBallReady)
        {
            clock.FrameCount++;
            _session.Update(Frame);
        }

        clock.FrameCount++;
        _session.OnFireShooting(Vector2.Normalize(new Vector2(0.35f, 1f)));
        while (world.ShootingRecord.BallShootingCount < Balls)
        {
            _session.Update(Frame);
        }

        // Let the volley spread over the field before measuring.
        for (var i = 0; i < 600; i++)
        {
            _session.Update(Frame);
        }

        if (world.AllBalls.Count != Balls)
        {
            throw new InvalidOperationException($"{world.AllBalls.Count} balls in flight, expected {Balls}");
        }
    }

    [Benchmark]
    public void WorldUpdate500Balls() => _session.Update(Frame);

    private sealed class BenchClock : IWorldClock
    {
        public float UnscaledDeltaTime { get; set; } = Frame;
        public float TimeScale { get; set; } = 1f;
        public long FrameCount { get; set; }
    }

    private sealed class BenchRandom : IWorldRandom
    {
        private uint _state = 12345;

        public float RandomRange(float min, float max)
        {
            _state = (_state * 1664525u) + 1013904223u;
            return min + ((max - min) * (_state >> 8) / 16777216f);
        }
    }
}
