using Quarrow.Engine;
using Quarrow.Engine.Headless;
using Quarrow.Engine.IO;
using Quarrow.Game.App;
using Quarrow.Game.World.Views;

namespace Quarrow.Server.Tests;

/// <summary>
/// A stage asked for at launch (as --stage 0 --aim 12 does) runs on the real launch's services against the real server:
/// its LevelSet report goes through the saved report queue to the server, and its analytics events reach the server's
/// /events and the local analytics file, as for a stage chosen on the stage list.
/// </summary>
[Collection(WholeGameCollection.Name)]
public sealed class LaunchTargetDeliveryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-launchtarget-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task AStageOpenedAtLaunchQueuesItsReportToTheServerAndSendsItsEvents()
    {
        await using var server = await RunningServer.StartAsync();

        // The launch's own settings: the data folder, and online.json there pointing at this server.
        AppFolders.Override(_dir);
        File.WriteAllText(AppFolders.InData("online.json"), $$"""{ "apiBaseUrl": "{{server.Address}}", "promotionBaseUrl": "{{server.Address}}", "houseBannerBaseUrl": "{{server.Address}}" }""");

        Log.ToConsole = false;
        var lines = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            lock (lines)
            {
                lines.Add(text);
            }
        }

        Log.Written += OnLog;
        var host = new HeadlessHost(GameRoot.NewRun(7));
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 7, Start: new StartTarget(0, Play: new StagePlayOptions(AimDegrees: 12))), host.Loop);

        // The volleys fire by themselves until the stage ends; the report queue and the event uploads run on real time.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var reported = false;
        var eventsArrived = false;
        while (DateTime.UtcNow < deadline && !(reported && eventsArrived))
        {
            host.Step();

            // A loss offers the continue; the player refuses it (the window's N key), so the stage ends.
            if (game.StagePlay?.Session.IsLastChanceOffered == true)
            {
                game.LastChanceKey(false);
            }

            if (host.Loop.Clock.FrameCount % 30 == 0)
            {
                reported = (await server.Reports.ListAsync()).Any(r => r.Report.Level == 1); // stage 0 is level 1 in the reports
                eventsArrived = (await server.Events.AllAsync()).Any(e => e.Name == "GameEnd");
                Thread.Sleep(5);
            }
        }

        Log.Written -= OnLog;
        string Tail()
        {
            lock (lines)
            {
                var st = game.StagePlay?.Session;
                return $"aim {st?.IsAimEnabled} state {st?.World.CurrentState} turn {st?.World.TurnCount} blocked {st?.IsInputBlocked} top {host.Loop.Services.Get<Quarrow.Game.UI.Framework.PopupStack>().Top?.GetType().Name} frames {host.Loop.Clock.FrameCount} " + string.Join(" | ", lines.TakeLast(8));
            }
        }

        Assert.Equal(SceneState.Game, host.Loop.Services.Get<SceneStateManager>().CurrentState);
        Assert.NotNull(game.StagePlay);
        Assert.True(reported, $"the stage's LevelSet report never reached the server: {Tail()}");
        Assert.True(eventsArrived, $"the stage's events never reached the server: {Tail()}");
        var local = File.ReadAllText(AppFolders.InData(Quarrow.Game.Services.Analytics.EventPipeline.LogFileName));
        Assert.Contains("\"GameEnd\"", local, StringComparison.Ordinal);
    }
}
