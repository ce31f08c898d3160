using BenchmarkDotNet.Attributes;
using Quarrow.Engine.Headless;
using Quarrow.Game.App;
using Quarrow.Game.Data;

namespace Quarrow.Bench;

/// <summary>
/// A stage start as the window makes it, headless: the play screen over the loaded tables, then frames until the
/// board has come in and the aim is open. Goal: under 5 MB allocated, and no endless map decoded.
/// </summary>
[MemoryDiagnoser]
public class StageStartBenchmarks
{
    private DataManager _data = null!;

    [Params(0, 3)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup() => _data = new DataManager(DataManager.DefaultDataFolder);

    [Benchmark(Description = "stage start until the aim opens")]
    public int StartStage()
    {
        var headless = new HeadlessHost(GameRoot.NewRun(7)) { RenderEachFrame = false };
        // The play field alone, as the game screen makes it for a stage start.
        var screen = headless.Scene.AddChild(new Quarrow.Game.World.Views.StagePlayScreen(headless.Loop, _data, Stage));
        var session = screen.Session;
        var frames = 0;
        while (!session.IsAimEnabled && frames < 3000)
        {
            headless.Step();
            frames++;
        }

        if (_data.DecodedEndlessMapCount != 0)
        {
            throw new InvalidOperationException("a stage start decoded endless maps");
        }

        return frames;
    }
}
