/*
 * Checks when endless maps are decoded and that the decoded maps are shared. Each case starts a
 * headless game on a DataManager it keeps hold of, then reads that manager's decode count and the
 * MapData of its records. Starting a second game on the same manager shows that the maps outlive a
 * single session.
 */
using Quarrow.Engine.Headless;
using Quarrow.Game.App;
using Quarrow.Game.Data;

namespace Quarrow.Game.Tests.World.Session;

/// <summary>The endless maps are decoded when an endless run needs them, each file once, shared by its records.</summary>
public class EndlessMapLoadingTests
{
    /// <summary>
    /// Puts the caller's manager into the options, so that its counters show what the game loaded,
    /// and returns once aiming is possible, within 3000 frames.
    /// </summary>
    private static (HeadlessHost Headless, QuarrowGameHost Game) Start(DataManager data, QuarrowGameHostOptions options)
    {
        var headless = new HeadlessHost(GameRoot.NewRun());
        var game = new QuarrowGameHost(options with { Data = data }, headless.Loop);
        Assert.True(headless.RunUntil(() => game.StagePlay!.Session.IsAimEnabled, 3000));
        return (headless, game);
    }

    [Fact]
    public void AStageStartDecodesNoEndlessMap()
    {
        var data = new DataManager(DataManager.DefaultDataFolder);

        var (headless, game) = Start(data, new QuarrowGameHostOptions(Seed: 5, Stage: 2));
        // Half a second of play beyond the start would also reveal a decode that was merely
        // delayed.
        headless.StepSeconds(0.5);

        Assert.Equal(0, data.DecodedInfinityMapCount);
        Assert.False(game.StagePlay!.Session.IsInfinityMapsLoaded);
        Assert.All(data.RawInfinityStageDataCollection.DataArray, r => Assert.Null(r!.MapData));
    }

    [Fact]
    public void AnEndlessRunDecodesEachFileOnceAndALaterRunReusesThem()
    {
        var data = new DataManager(DataManager.DefaultDataFolder);
        // These are the manager's own record objects, so the MapData set during the run can be
        // read through this list afterwards.
        var records = data.RawInfinityStageDataCollection.DataArray.Select(r => r!).ToList();
        var files = records.Select(r => r.MapFilePath).Distinct().Count();
        Assert.True(files < records.Count, "the shipped endless records should share map files for this test to mean anything");

        Start(data, new QuarrowGameHostOptions(Seed: 5, Endless: true));

        Assert.Equal(files, data.DecodedInfinityMapCount);
        foreach (var group in records.GroupBy(r => r.MapFilePath))
        {
            var first = group.First().MapData;
            Assert.NotNull(first);
            Assert.All(group, r => Assert.Same(first, r.MapData));
        }

        // A second run (a new session over the same tables) starts on the maps already in.
        var (_, second) = Start(data, new QuarrowGameHostOptions(Seed: 6, Endless: true));
        Assert.True(second.StagePlay!.Session.IsInfinityMapsLoaded);
        // An unchanged count shows that the second start decoded nothing again.
        Assert.Equal(files, data.DecodedInfinityMapCount);
        Assert.Same(records[0].MapData, data.LoadInfinityMap(records[0].MapFilePath!));
    }
}
