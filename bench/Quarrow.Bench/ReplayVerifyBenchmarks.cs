using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrow.Engine.Headless;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.World.Replays;
using Quarrow.Game.World.Views;

namespace Quarrow.Bench;

/// <summary>
/// Checking a replay as <c>--replay FILE --verify</c> does: the file decoded, then the run played headless on a
/// session of its own, every turn's board compared. The setup records a stage of at least 30 turns in the headless
/// host (the first shipped stage, from stage 30 on, that lasts that long with the aims used) and prints its length.
/// Goal: under 100 ms.
/// </summary>
[MemoryDiagnoser]
public class ReplayVerifyBenchmarks
{
    private DataManager _data = null!;
    private byte[] _file = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = new DataManager(DataManager.DefaultDataFolder);
        var folder = Path.Combine(Path.GetTempPath(), "quarrow-bench-replays-" + Environment.ProcessId);
        try
        {
            for (var stage = 30; stage < _data.RawStageDataCollection.DataArray.Length; stage++)
            {
                var replay = Record(stage, folder);
                if (replay is { Result.Turns: >= 30 })
                {
                    _file = ReplayFile.Encode(replay);
                    Console.WriteLine($"// replay of {replay.Describe()}: {replay.Result.Turns} turns, {replay.Ticks.Length} ticks ({replay.Ticks.Length / 70.0:0} s of play), {_file.Length} bytes");
                    return;
                }
            }
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }

        throw new InvalidOperationException("no shipped stage lasted 30 turns");
    }

    private Replay? Record(int stage, string folder)
    {
        var headless = new HeadlessHost(GameRoot.NewRun(11)) { RenderEachFrame = false };
        headless.Loop.Services.Register(new ReplayLibrary(folder));
        var screen = headless.Scene.AddChild(new StagePlayScreen(headless.Loop, _data, stage));
        var session = screen.Session;
        var turn = 0;
        for (var frame = 0; frame < 400_000 && screen.LastReplay is null; frame++)
        {
            if (session.IsLastChanceOffered)
            {
                session.OnLastChance(turn < 40);
            }
            else if (session.IsAimEnabled && !session.IsInputBlocked)
            {
                var x = (((turn * 37) % 17) - 8) * 0.1f;
                session.OnFireShooting(Vector2.Normalize(new Vector2(x, 1f)));
                turn++;
            }

            headless.Step();
        }

        var replay = screen.LastReplay;
        screen.Destroy();
        return replay;
    }

    [Benchmark(Description = "verify a replay of a 30-turn stage")]
    public bool Verify()
    {
        var replay = ReplayFile.Decode(_file);
        var check = ReplaySession.Check(replay, _data);
        return check.Match ? true : throw new InvalidOperationException(check.Describe(replay));
    }
}
