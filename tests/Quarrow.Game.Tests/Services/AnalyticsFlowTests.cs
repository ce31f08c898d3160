using System.Text.Json.Nodes;
using Quarrow.Game.Data;
using Quarrow.Game.Services.Analytics;
using Quarrow.Game.Tests.World;
using Quarrow.Game.Tests.World.Session;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.Services;

/// <summary>Real plays through the session, recorded by the desktop pipeline: the names and parameters in the event file.</summary>
public sealed class AnalyticsFlowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-flow-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private List<(string Service, string Name, JsonObject Parameters)> Recorded() =>
        [.. File.ReadAllLines(Path.Combine(_dir, EventPipeline.LogFileName)).Select(l => JsonNode.Parse(l)!.AsObject())
            .Select(o => (o["service"]!.GetValue<string>(), o["name"]!.GetValue<string>(), o["parameters"]!.AsObject()))];

    [Fact]
    public void AFirstWinAReplayAndALossRecordTheirEventsInOrder()
    {
        var pipeline = new EventPipeline(Path.Combine(_dir, EventPipeline.LogFileName), Path.Combine(_dir, EventPipeline.OutboxFileName), null, () => true);
        var progress = new MemoryProgressStore();
        var stages = Enumerable.Range(0, 3).Select(i => SessionHarness.Stage(i)).ToArray();
        var h = new SessionHarness(progress: progress, stages: stages, analytics: new PipelineAnalytics(() => pipeline));

        // Stage 1 won at its first play with the thunderbolt: the milestone goes to both services after "GameEnd".
        h.Start(new MapBuilder(13).Put(6, 6, hp: 9).Build(), stage: stages[0]);
        h.Session.UseGameItem(3);
        h.Steps(2);

        // Stage 1 again: no second milestone.
        h.Start(new MapBuilder(13).Put(6, 6, hp: 9).Build(), stage: stages[0]);
        h.Session.UseGameItem(3);
        h.Steps(2);

        // Stage 2 lost with the continue refused: "GameEnd" with "StageLose" only.
        h.Start(new MapBuilder(13).Put(0, 1, hp: 50).Put(10, 12, hp: 50).Build(), stage: stages[1]);
        h.Fire(SessionHarness.Up);
        h.RunUntil(() => h.Session.IsLastChanceOffered);
        h.Session.OnLastChance(false);

        var events = Recorded();
        Assert.Equal(
            [("usage", "GameEnd"), ("event", "stage_0001"), ("attribution", "stage_0001"), ("usage", "GameEnd"), ("usage", "GameEnd")],
            events.Select(e => (e.Service, e.Name)));
        var won = events[0].Parameters;
        Assert.Equal(("1", "1"), (won["StageTotal"]!.GetValue<string>(), won["StageWin"]!.GetValue<string>()));
        Assert.True(int.Parse(won["StageScore"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Null(won["StageLose"]);
        Assert.Equal("1", events[1].Parameters["count"]!.GetValue<string>());
        Assert.Equal("1", events[2].Parameters["count"]!.GetValue<string>());
        Assert.Equal("1", events[3].Parameters["StageWin"]!.GetValue<string>());
        var lost = events[4].Parameters;
        Assert.Equal(("2", "2"), (lost["StageTotal"]!.GetValue<string>(), lost["StageLose"]!.GetValue<string>()));
        Assert.Null(lost["StageWin"]);

        // Nothing without a server to send to: the outbox stays empty.
        Assert.Equal(0, pipeline.Pending);
    }
}
