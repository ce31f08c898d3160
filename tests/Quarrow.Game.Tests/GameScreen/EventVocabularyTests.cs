using System.Numerics;
using System.Text.Json.Nodes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Analytics;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Screens;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.GameScreen;

/// <summary>
/// The analytics vocabulary of the game: flows played on the real game screen, every event read back from the file
/// the desktop pipeline writes, and compared with the table below (name, services, parameters) and with the
/// moment each flow must send it.
/// </summary>
public sealed class EventVocabularyTests : IDisposable
{
    private const string Event = "event";
    private const string Usage = "usage";
    private const string Attribution = "attribution";

    private static readonly string[] Both = [Event, Attribution];

    /// <summary>Every event the game may send: the services it goes to and the parameter keys it may carry.</summary>
    public static readonly IReadOnlyDictionary<string, (string[] Services, string[] Keys)> Vocabulary = BuildVocabulary();

    private static Dictionary<string, (string[] Services, string[] Keys)> BuildVocabulary()
    {
        var count = new[] { "count" };
        var table = new Dictionary<string, (string[] Services, string[] Keys)>
        {
            ["reward2_gold10"] = (Both, count),
            ["reward1_gold10"] = (Both, count),
            ["reward3_gold10"] = (Both, count),
            ["reward_goldX2"] = (Both, count),
            ["last_chance"] = (Both, count),
            ["ball50"] = (Both, count),
            ["Retry_button"] = (Both, count),
            ["Retry_ad"] = (Both, count),
            ["daliy_Bonus"] = (Both, count),
            ["Free_gift_300"] = (Both, count),
            ["Free_gift_500"] = (Both, count),
            ["Free_gift_700"] = (Both, count),
            ["gold_parade_500"] = (Both, count),

            // The gift parade's other positions; the first is named differently for the two services.
            ["gold parade_100"] = ([Attribution], count),
            ["gold_parade_100"] = ([Event], count),
            ["gold_parade_1000"] = (Both, count),
            ["stage_banner"] = (Both, count),
            ["af_ads_view"] = ([Attribution], count),
            ["stage_0000"] = ([Event], count),
            ["GameEnd"] = ([Usage], ["StageTotal_First", "StageWin_First", "StageLose_First", "StageTotal", "StageWin", "StageScore", "StageLose", "UseFirstChance", "LastChanceCount", "Item1UseCount", "Item2UseCount"]),
            ["PurchaseBall"] = ([Usage], ["BallDataID"]),
        };
        foreach (var milestone in new[] { 1, 5, 10, 15, 20, 25, 30, 40, 50, 60, 80, 100, 125, 150, 175, 200, 250, 300, 400, 500, 600, 700, 800, 900, 1000, 1500, 2000, 2500, 3000, 4000 })
        {
            table[$"stage_{milestone:0000}"] = (Both, count);
        }

        foreach (var ball in new[] { "orange_s", "orange_m", "orange_l", "green_s", "green_l", "green_xl", "blue_m", "blue_l", "yellow_m", "yellow_xl", "baseball_s", "soccer_m", "basketball_l" })
        {
            table[ball] = (Both, count);
        }

        return table;
    }

    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-vocabulary-").FullName;
    private readonly EventPipeline _pipeline;
    private int _read;

    public EventVocabularyTests()
    {
        _pipeline = new EventPipeline(Path.Combine(_dir, EventPipeline.LogFileName), Path.Combine(_dir, EventPipeline.OutboxFileName), null, () => true);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal sealed record Recorded(string Service, string Name, Dictionary<string, string> Parameters)
    {
        public override string ToString() => $"{Service} {Name} {{{string.Join(", ", Parameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value))}}}";
    }

    /// <summary>The events written since the last call, each checked against the vocabulary.</summary>
    private List<Recorded> Since() => Since(_dir, ref _read);

    /// <summary>The events written to the file in <paramref name="dir"/> after the first <paramref name="read"/> lines, each checked against the vocabulary.</summary>
    internal static List<Recorded> Since(string dir, ref int read)
    {
        var path = Path.Combine(dir, EventPipeline.LogFileName);
        var lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        var fresh = lines.Skip(read).Select(l => JsonNode.Parse(l)!.AsObject()).Select(o => new Recorded(
            o["service"]!.GetValue<string>(),
            o["name"]!.GetValue<string>(),
            o["parameters"]!.AsObject().ToDictionary(p => p.Key, p => p.Value!.GetValue<string>()))).ToList();
        read = lines.Length;
        foreach (var e in fresh)
        {
            Assert.True(Vocabulary.TryGetValue(e.Name, out var entry), $"not in the vocabulary: {e}");
            Assert.True(entry.Services.Contains(e.Service), $"sent to the wrong service: {e}");
            Assert.True(e.Parameters.Keys.All(entry.Keys.Contains), $"a parameter outside the vocabulary: {e}");
            if (entry.Keys is ["count"])
            {
                Assert.Equal(new Dictionary<string, string> { ["count"] = "1" }, e.Parameters);
            }
        }

        return fresh;
    }

    /// <summary>
    /// The events of one step as sorted lines: which step sends an event is its moment; the order of the calls to
    /// the services within one step is not part of the vocabulary.
    /// </summary>
    internal static string Shown(IEnumerable<Recorded> events) => string.Join("\n", events.Select(e => e.ToString()).Order(StringComparer.Ordinal));

    /// <summary>The same lines sorted, for comparing with <see cref="Shown"/>.</summary>
    internal static string Lines(string text) => string.Join("\n", text.Split('\n').Order(StringComparer.Ordinal));

    internal static string Pair(string name) => $"event {name} {{count=1}}\nattribution {name} {{count=1}}";

    /// <summary>A rewarded video's own event and the view of the video, in whichever order the two callbacks come.</summary>
    internal static void AssertVideo(string name, List<Recorded> recorded) =>
        Assert.Equal(Lines(Pair(name) + "\nattribution af_ads_view {count=1}"), Shown(recorded));

    /// <summary>The session's analytics feed the pipeline, as a launch wires them; its other services stay.</summary>
    private void FeedPipeline(GameScreenHarness h)
    {
        var s = h.Session.Services;
        h.Session.Services = new GameSessionServices
        {
            Stages = s.Stages,
            EndlessStages = s.EndlessStages,
            Balls = s.Balls,
            Maps = s.Maps,
            Progress = s.Progress,
            Reports = s.Reports,
            ItemIds = s.ItemIds,
            BundleID = s.BundleID,
            Analytics = new PipelineAnalytics(() => _pipeline),
        };
    }

    /// <summary>The real game screen on stage <paramref name="stage"/>, its session and video views feeding the pipeline, as a launch wires them.</summary>
    private GameScreenHarness Screen(int stage, int lastTouched)
    {
        var h = new GameScreenHarness(stage: stage, gold: 5000);
        FeedPipeline(h);
        h.Ads.AttributionSink = (name, values) => _pipeline.Record(Attribution, name, values);
        h.Session.Progress.SetLogValue(Constant.StageLastTouchIndexLogID, lastTouched);
        return h;
    }

    [Fact]
    public void AFirstWinWithTheFirstChanceAnUndoAndEveryItemThenTheResultsVideos()
    {
        using var h = Screen(stage: 9, lastTouched: 8);
        h.StartOn(new Quarrow.Game.Tests.World.MapBuilder(13).Put(6, 6, hp: 9).Build());
        h.Wallet.Stars = 29;
        Assert.Empty(Since());

        // The HUD's first-chance video: its own event, then the view of a rewarded video.
        h.Click(h.Hud.FirstChanceBtn);
        h.WatchVideo();
        AssertVideo("ball50", Since());

        // An undo of a flying volley sends nothing.
        h.Session.World.KeepBallsInFlight = true;
        h.Session.OnFireShooting(new Vector2(0.2f, 1f));
        h.Headless.StepSeconds(0.5);
        h.Hud.OnClickUndoTurnBtn();
        Assert.True(h.Session.IsUndoProcessing);
        h.Session.World.KeepBallsInFlight = false;
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled && !h.Session.IsUndoProcessing, 3000));
        Assert.Empty(Since());

        // Every item, each from its button; the thunderbolt takes the last brick. Items send no event of their own.
        for (var slot = 0; slot < 4 && h.Session.World.CurrentState != QuarrowWorld.State.GameOver; slot++)
        {
            Assert.True(h.Headless.RunUntil(() => h.Session.CanUseGameItem(slot), 600), $"item {slot} cannot be used");
            h.Click(h.Hud.ItemButtons[slot]);
            Assert.Empty(Since());
        }

        var record = h.Session.Progress.PlayRecord;
        Assert.Equal((1, 1, 1, 1), (record.Item1UseCount, record.Item2UseCount, record.Item3UseCount, record.Item4UseCount));

        // Volleys finish what the items left.
        for (var turn = 0; turn < 12 && !h.Popups.Success.IsOpen; turn++)
        {
            if (h.Session.IsAimEnabled)
            {
                h.Session.OnFireShooting(new Vector2(turn % 2 == 0 ? 0.12f : 0.3f, 1f));
            }

            h.Headless.RunUntil(() => h.Session.IsAimEnabled || h.Popups.Success.IsOpen, 4000);
        }

        Assert.True(h.Headless.RunUntil(() => h.Popups.Success.IsOpen, 600), "the stage was not won");

        // The end of the play: "GameEnd" with the first-time marks, then stage 10's milestone to both services.
        var end = Since();
        var score = h.Session.World.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(
            Lines($"usage GameEnd {{Item1UseCount=1, Item2UseCount=1, StageScore={score}, StageTotal=10, StageTotal_First=10, StageWin=10, StageWin_First=10, UseFirstChance=10}}\n" + Pair("stage_0010")),
            Shown(end));
        Assert.Equal("GameEnd", end[0].Name);

        // The result's gold video.
        h.Headless.StepSeconds(3.0);
        h.Click(h.Popups.Success.ADGoldBtn);
        h.WatchVideo();
        AssertVideo("reward3_gold10", Since());

        // The star gauge was one short: the win fills it, and its gold is doubled by a video.
        h.Click(h.Popups.Success.CurrencyStarRewardBtn);
        Assert.True(h.Popups.RewardGet.IsOpen);
        h.Click(h.Popups.RewardGet.AD2XGetBtn);
        h.WatchVideo();
        AssertVideo("reward_goldX2", Since());

        // The same stage won again: no first-time marks and no milestone.
        h.StartOn(new Quarrow.Game.Tests.World.MapBuilder(13).Put(5, 6, hp: 1).Build());
        h.Session.OnFireShooting(new Vector2(0f, 1f));
        Assert.True(h.Headless.RunUntil(() => h.Popups.Success.IsOpen, 3000));
        var again = Assert.Single(Since());
        Assert.Equal("GameEnd", again.Name);
        Assert.Equal(["StageScore", "StageTotal", "StageWin"], again.Parameters.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ALossWithAContinueTakenThenARetryAndARetryByVideo()
    {
        using var h = Screen(stage: 5, lastTouched: 4);
        h.StartOn(GameScreenHarness.LosingMap());

        // The continue by video: its event and the view; the play goes on, so no "GameEnd" yet.
        h.PlayToLoss();
        Assert.Empty(Since());
        h.Click(h.Popups.LastChance.AdLastChanceBtn);
        h.WatchVideo();
        AssertVideo("last_chance", Since());

        // Lost again, the next continue declined: one "GameEnd" for the whole play, with the continue counted, no milestone.
        h.PlayToLoss();
        h.Click(h.Popups.LastChance.CloseBtn);
        Assert.True(h.Headless.RunUntil(() => h.Popups.Failure.IsOpen, 120));
        Assert.Equal("usage GameEnd {LastChanceCount=1, StageLose=6, StageLose_First=6, StageTotal=6, StageTotal_First=6}", Shown(Since()));

        // The failure panel's retry starts a new attempt.
        h.Click(h.Popups.Failure.RetryBtn);
        Assert.Equal(Lines(Pair("Retry_button")), Shown(Since()));
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled, 3000));

        // The second play is no first play; its retry by video sends its own event and the view.
        h.StartOn(GameScreenHarness.LosingMap());
        h.PlayToLoss();
        h.Click(h.Popups.LastChance.CloseBtn);
        Assert.True(h.Headless.RunUntil(() => h.Popups.Failure.IsOpen, 120));
        // No continue was taken in this play, yet the record carries 1: the day's continue video made this play's
        // offer the discounted one, which the continue rules mark in the same count "GameEnd" reports.
        Assert.Equal("usage GameEnd {LastChanceCount=1, StageLose=6, StageTotal=6}", Shown(Since()));
        h.Click(h.Popups.Failure.ADRetryBtn);
        h.WatchVideo();
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled, 3000));
        AssertVideo("Retry_ad", Since());
    }

    [Fact]
    public void AnEndlessRunSendsNoGameEnd()
    {
        using var h = new GameScreenHarness(endless: true, gold: 0);
        FeedPipeline(h);
        Assert.Equal(GameModeType.Endless, h.Session.World.LastGameModeType);
        h.PlayToLoss();
        h.Click(h.Popups.LastChance.CloseBtn);
        Assert.True(h.Headless.RunUntil(() => h.Session.IsGameOver && !h.Popups.LastChance.IsOpen, 600));
        h.Headless.StepSeconds(1);
        Assert.Empty(Since());
    }
}

/// <summary>The vocabulary of the start and the main screen: the whole game over real saved data and tables, events read back from the pipeline's file.</summary>
public sealed class MenuEventVocabularyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-menu-events-").FullName;
    private int _read;

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    private List<EventVocabularyTests.Recorded> Since() => EventVocabularyTests.Since(_dir, ref _read);

    /// <summary>One launch of the game over the data folder, its three analytics services and the sessions on one pipeline.</summary>
    private (AppHarness App, PlayfieldGameRunner Runner) Launch(UserDataEnvironment env, StageListBanner? banner = null)
    {
        var app = new AppHarness(start: false);
        if (banner is not null)
        {
            app.Host.Loop.Services.Register(new MenuBanners { Promotion = () => banner });
        }

        var pipeline = new EventPipeline(Path.Combine(_dir, EventPipeline.LogFileName), Path.Combine(_dir, EventPipeline.OutboxFileName), null, () => true);
        app.Host.Loop.Services.Register(pipeline);
        var analytics = new PipelineAnalytics(pipeline);
        var runner = new PlayfieldGameRunner(app.Host.Loop);
        var entry = GameApp.Start(app.Host.Loop, new TitleScreen(), services: new AppServices
        {
            GameData = new DataManagerSource(app.Host.Loop.Services),
            Player = new UserDataProfile(app.Host.Loop.Services, new PlayerSaves(env)),
            Session = runner,
            Settings = new AppSettings { CountryCode = "US" },
            Attribution = analytics,
            UsageAnalytics = analytics,
            EventAnalytics = analytics,
        });
        Assert.True(app.Host.RunUntil(() => entry.IsFinished, 1000));
        return (app, runner);
    }

    [Fact]
    public void TheFirstRunReportTheFirstStageWonTheDailyRewardTheGiftsTheVideosAndABallBought()
    {
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
        };

        // A new player: the first-run report at the start, then straight into the first stage.
        var (first, runner) = Launch(env);
        using (first)
        {
            Assert.Equal(EventVocabularyTests.Lines("usage GameEnd {StageTotal_First=0}\nevent stage_0000 {count=1}"), EventVocabularyTests.Shown(Since()));
            Assert.Equal(SceneState.Game, first.State);
            var session = runner.Screen!.Session;
            for (var turn = 0; turn < 20 && !session.IsGameOver; turn++)
            {
                if (session.IsAimEnabled)
                {
                    // At the lowest brick, a little to one side or the other.
                    var target = session.World.AllBricks.OrderBy(b => b.Position.Y).First().Position;
                    var aim = target - session.BallFirePoint + new Vector2(turn % 2 == 0 ? 0.15f : -0.15f, 0f);
                    session.OnFireShooting(Vector2.Normalize(aim));
                }

                first.Host.RunUntil(() => session.IsAimEnabled || session.IsGameOver || session.IsLastChanceOffered, 4000);
                Assert.False(session.IsLastChanceOffered, "the first stage was lost");
            }

            Assert.True(session.IsGameOver, "the first stage was not won");
            Assert.True(first.Host.RunUntil(() => first.Registry.GameMainPanel!.Popups.Success.IsOpen, 600));
            var score = session.World.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var won = Since();
            Assert.Equal(
                EventVocabularyTests.Lines($"usage GameEnd {{StageScore={score}, StageTotal=1, StageTotal_First=1, StageWin=1, StageWin_First=1}}\n" + EventVocabularyTests.Pair("stage_0001")),
                EventVocabularyTests.Shown(won));
            Assert.Equal("GameEnd", won[0].Name);
            first.Host.Step();
        }

        // The next launch: the day's reward, the free gold, the two gift ladders, the shop's video, then a ball from the shop.
        var (second, _) = Launch(env, new StageListBanner("ui/gift", "https://www.example.com/other-game"));
        using (second)
        {
            Assert.Empty(Since());
            second.CollectDailyReward();
            Assert.Equal(EventVocabularyTests.Lines(EventVocabularyTests.Pair("daliy_Bonus")), EventVocabularyTests.Shown(Since()));

            var menu = second.Registry.MainMenuPanel!;
            var registry = second.Registry;
            void Watch()
            {
                var ads = second.Host.Loop.Services.Get<Quarrow.Game.Services.Ads.AdsManager>();
                Assert.True(second.Host.RunUntil(() => ads.IsShowingRewardBasedVideo, 60), "no video started");
                Assert.True(second.Host.RunUntil(() => !ads.IsShowingRewardBasedVideo, 1200), "the video did not end");
                second.Host.StepSeconds(0.5);
            }

            // The main screen's free gold video.
            second.WaitOutInputHold();
            second.Click(menu.ADFreeGoldBtn);
            Watch();
            EventVocabularyTests.AssertVideo("reward2_gold10", Since());

            // The three free gifts of the day, each paid by a video.
            second.Click(menu.SequentialRewardBtn);
            second.WaitOutInputHold();
            var sequential = registry.SequentialRewardPanel!;
            foreach (var gift in new[] { "Free_gift_300", "Free_gift_500", "Free_gift_700" })
            {
                second.Click(sequential.GetBtn);
                Watch();
                EventVocabularyTests.AssertVideo(gift, Since());
                second.WaitOutInputHold();
            }

            second.Click(sequential.CloseBtn);
            second.WaitOutInputHold();

            // The gift parade, position after position: the second is paid by a video, the others by a press.
            second.Click(menu.ParadeRewardBtn);
            second.WaitOutInputHold();
            var parade = registry.ParadeRewardPanel!;
            second.Click(parade.ItemAssets[0].GetBtn);
            Assert.Equal("attribution gold parade_100 {count=1}\nevent gold_parade_100 {count=1}", EventVocabularyTests.Shown(Since()));
            second.WaitOutInputHold();
            second.Click(parade.ItemAssets[1].GetBtn);
            Watch();
            EventVocabularyTests.AssertVideo("gold_parade_500", Since());
            foreach (var (position, name) in new[] { (2, "gold_parade_500"), (3, "gold_parade_1000"), (4, "gold_parade_1000") })
            {
                second.WaitOutInputHold();
                second.Click(parade.ItemAssets[position].GetBtn);
                Assert.Equal(EventVocabularyTests.Lines(EventVocabularyTests.Pair(name)), EventVocabularyTests.Shown(Since()));
            }

            second.Click(parade.CloseBtn);
            second.WaitOutInputHold();

            // The gold shop's video.
            second.Click(menu.GoldShopBtn);
            second.WaitOutInputHold();
            var goldShop = registry.ShopPanel!;
            second.Click(goldShop.ShopGoldAssets[0].BuyBtn);
            Watch();
            EventVocabularyTests.AssertVideo("reward1_gold10", Since());
            second.Click(goldShop.CloseBtn);
            second.WaitOutInputHold();

            second.Host.Loop.Services.Get<UserData>().AddCurrency(UnifiedInventoryCurrencyType.Gold, 1000);
            second.Click(menu.BallShopBtn);
            var shop = second.Registry.ShopPanel!;
            second.WaitOutInputHold();
            second.Click(shop.RowInView(1)!.BuyBtn);
            Assert.Equal("BAL002", second.Host.Loop.Services.Get<UserData>().SelectedBallID);
            Assert.Equal(
                EventVocabularyTests.Lines(EventVocabularyTests.Pair("orange_m") + "\nusage PurchaseBall {BallDataID=BAL002}"),
                EventVocabularyTests.Shown(Since()));
            second.Click(shop.CloseBtn);
            second.WaitOutInputHold();

            // The banner in the stage list.
            var shell = new Quarrow.Game.Services.LoggingPlatformShell();
            second.Host.Loop.Services.Register(new Quarrow.Game.Services.PlatformShell(shell));
            var row = menu.StageList.Content.Children.Select(c => c.GetBehaviour<UIStageSelectCellViewItemPanel>())
                .FirstOrDefault(r => r is { ShownBanner: not null } && r.Node.ActiveInHierarchy);
            Assert.NotNull(row);
            second.Host.Tap(row.BannerHit.Node.WorldPosition);
            second.Host.Step();
            Assert.Equal(EventVocabularyTests.Lines(EventVocabularyTests.Pair("stage_banner")), EventVocabularyTests.Shown(Since()));
            Assert.Single(shell.Opened);
        }
    }
}
