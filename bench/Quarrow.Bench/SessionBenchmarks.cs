/*
 * Builds one board of 11 columns by 13 rows in a live session, then times storing the turn
 * snapshot and encoding it as two separate benchmarks. Setup starts the stage and steps frames by
 * hand until the world reports AllBallReady, so both benchmarks work on a board that has come to
 * rest. The private clock and random source keep runs alike: each step is 1/60 s and nothing
 * depends on real time.
 */
using BenchmarkDotNet.Attributes;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Bench;

/// <summary>
/// The turn snapshot over a full board (rows 0 … 12, 143 bricks): writing the block records, as every turn's
/// start and every board item does, and its MessagePack form.
/// </summary>
[MemoryDiagnoser]
public class SessionBenchmarks
{
    private GameManager _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        var cells = new StageMapBlockData?[11, 13];
        // Numbers the cells row by row from 0 to 142: the cell at x = 3, y = 2 gets 2 * 11 + 3 =
        // 25.
        var index = 0;
        for (var y = 0; y < 13; y++)
        {
            for (var x = 0; x < 11; x++)
            {
                cells[x, y] = new StageMapBlockData { DataID = "BLK001", DataObjectIndex = index++, HorzIndex = x, VertIndex = y, HealthPoint = 50, BlockColorID = "BKC001" };
            }
        }

        var catalog = new WorldCatalog(
            [new BlockData { ID = "BLK001", IsColorize = true }],
            [new BlockColorData { ID = "BKC001", BeginColor = new DataColor(1f, 0.5f, 0.2f, 1f), EndColor = new DataColor(0.6f, 0.2f, 0.1f, 1f) }]);
        var clock = new Clock();
        _session = new GameManager(new WorldLayout(), catalog, new BallData { ID = "BAL001", Size = 18f }, clock, new Random());
        _session.StartStage(0, new StageData { ID = "BENCH", BallCount = 1 }, new StageMapData { Blocks = cells });
        while (_session.World.CurrentState != QuarrowWorld.State.AllBallReady)
        {
            clock.FrameCount++;
            _session.Update(1f / 60f);
        }
    }

    [Benchmark]
    public void StoreTurnGameData() => _session.World.Undo.StoreTurnGameData();

    [Benchmark]
    public byte[] EncodeSnapshot() => _session.TurnData.Encode();

    private sealed class Clock : IWorldClock
    {
        public float UnscaledDeltaTime => 1f / 60f;
        public float TimeScale { get; set; } = 1f;
        public long FrameCount { get; set; }
    }

    private sealed class Random : IWorldRandom
    {
        /// <summary>
        /// Gives the midpoint on every call, so a range of 2 to 6 yields 4.
        /// </summary>
        public float RandomRange(float min, float max) => (min + max) * 0.5f;
    }
}
