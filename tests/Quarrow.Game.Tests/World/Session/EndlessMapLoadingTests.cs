/*
 * Checks when the endless map files are decoded and how often. Each test makes its own
 * DataManager, because the decoded maps and their count live there, and starts real games on it
 * through Start. The maps may come from PrepareEndlessMaps ahead of time or from the endless run
 * itself. Either way, records that name the same file must end up holding the same map object,
 * which Assert.Same checks by reference.
 */
using Quarrow.Engine.Headless;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Tests.App;

namespace Quarrow.Game.Tests.World.Session;

/// <summary>The endless maps are decoded when an endless run needs them, each file once, shared by its records.</summary>
public sealed class EndlessMapLoadingTests : IDisposable
{
    private readonly List<StageLaunch> _launches = [];

    public void Dispose() => _launches.ForEach(l => l.Dispose());

    private (HeadlessHost Headless, QuarrowGameHost Game) Start(StageLaunch launch)
    {
        // Noted before waiting, so the launch is disposed even if the wait throws.
        _launches.Add(launch);
        launch.WaitForAim();
        return (launch.Headless, launch.Game);
    }

    [Fact]
    public void AStageStartDecodesNoEndlessMap()
    {
        var data = new DataManager(DataManager.DefaultDataFolder);

        var (headless, game) = Start(StageLaunch.Stage(2, seed: 5, data: data));
        // Gives decoding that starts only after the stage is up some time to show itself in the
        // count.
        headless.StepSeconds(0.5);

        Assert.Equal(0, data.DecodedEndlessMapCount);
        Assert.False(game.StagePlay!.Session.IsEndlessMapsLoaded);
        Assert.All(data.RawEndlessStageDataCollection.DataArray, r => Assert.Null(r!.MapData));
    }

    [Fact]
    public async Task AnEndlessRunTakesTheMapsTheWorkerDecodedBeforehand()
    {
        var data = new DataManager(DataManager.DefaultDataFolder);
        var records = data.RawEndlessStageDataCollection.DataArray.Select(r => r!).ToList();
        var files = records.Select(r => r.MapFilePath!).Distinct().ToList();
        // A second call must hand back the same task, not start the work again.
        Assert.Same(data.PrepareEndlessMaps(), data.PrepareEndlessMaps());
        await data.PrepareEndlessMaps().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(files.Count, data.DecodedEndlessMapCount);
        // The map objects are remembered before the run starts, so it can be shown afterwards that
        // the records received these and not newly decoded ones.
        var decoded = files.ToDictionary(f => f, f => data.DecodedEndlessMap(f));

        var (_, game) = Start(StageLaunch.Endless(seed: 5, data: data));

        Assert.True(game.StagePlay!.Session.IsEndlessMapsLoaded);
        Assert.Equal(files.Count, data.DecodedEndlessMapCount);
        Assert.All(records, r => Assert.Same(decoded[r.MapFilePath!], r.MapData));
    }

    [Fact]
    public void AnEndlessRunDecodesEachFileOnceAndALaterRunReusesThem()
    {
        var data = new DataManager(DataManager.DefaultDataFolder);
        var records = data.RawEndlessStageDataCollection.DataArray.Select(r => r!).ToList();
        var files = records.Select(r => r.MapFilePath).Distinct().Count();
        // If each record had a file of its own, decoding once per file and once per record would
        // give the same count.
        Assert.True(files < records.Count, "the shipped endless records should share map files for this test to mean anything");

        Start(StageLaunch.Endless(seed: 5, data: data));

        Assert.Equal(files, data.DecodedEndlessMapCount);
        foreach (var group in records.GroupBy(r => r.MapFilePath))
        {
            var first = group.First().MapData;
            Assert.NotNull(first);
            Assert.All(group, r => Assert.Same(first, r.MapData));
        }

        // A second run (a new session over the same tables) starts on the maps already in.
        var (_, second) = Start(StageLaunch.Endless(seed: 6, data: data));
        Assert.True(second.StagePlay!.Session.IsEndlessMapsLoaded);
        Assert.Equal(files, data.DecodedEndlessMapCount);
        // Asking for a file that is already decoded returns the object held by the records.
        Assert.Same(records[0].MapData, data.LoadEndlessMap(records[0].MapFilePath!));
    }
}
