using Quarrow.Engine;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Online;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Server.Tests;

/// <summary>The tests that run the whole game, with its process-wide managers, run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGameCollection
{
    public const string Name = "Whole game";
}

/// <summary>
/// The whole game on the headless host, its cloud buttons against the real server: a save from the settings, play
/// on, a load from the settings, and the main screen entered again with the earlier progress.
/// </summary>
[Collection(WholeGameCollection.Name)]
public sealed class CloudLoadPanelTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-cloudpanel-").FullName;
    private readonly MemoryPreferenceStore _prefs = new();

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Entering the main screen asks for the banners: the count says how often it was entered.</summary>
    private sealed class CountingBanners : Quarrow.Game.Services.Stubs.IBannerService
    {
        public int MainScreenEntries { get; private set; }

        public void RequestBannerInternal() => MainScreenEntries++;

        public void GetNextBanner()
        {
        }
    }

    private static void Tap(HeadlessHost host, UIButton button)
    {
        Assert.True(button.Node.ActiveInHierarchy, $"{button.Node.Name} is not on screen");
        host.Tap(button.Node.WorldPosition);
    }

    /// <summary>The popup's input hold after it opened or closed.</summary>
    private static void Settle(HeadlessHost host) => host.StepSeconds(0.6);

    /// <summary>Frames while real time passes for the server's answer, until the panel leaves <paramref name="state"/>.</summary>
    private static void WaitWhile(HeadlessHost host, UISaveLoadPanel panel, SaveLoadState state)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (panel.State == state && panel.Node.Active && DateTime.UtcNow < end)
        {
            host.Step();
            Thread.Sleep(5);
        }
    }

    private static UISaveLoadPanel Press(HeadlessHost host, bool save)
    {
        var registry = SceneInstanceManager.Of(host.Loop.Services)!;
        Tap(host, registry.MainMenuPanel!.SettingBtn);
        Settle(host);
        var settings = registry.SettingPanel!;
        Tap(host, save ? settings.SaveBtn : settings.LoadBtn);
        var panel = host.Loop.Services.Get<SaveLoadFlow>().Panel!;
        Assert.Equal(SaveLoadState.Working, panel.State);
        WaitWhile(host, panel, SaveLoadState.Working);
        Settle(host);
        return panel;
    }

    [Fact]
    public async Task ALoadThroughTheSettingsReplacesTheDataAndEntersTheMainScreenAgain()
    {
        await using var server = await RunningServer.StartAsync();
        HeadlessHost? host = null;
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = _prefs,
            OnLanguageChanged = () => host?.Loop.Services.Get<Quarrow.Game.UI.Framework.Localization>().LocalizeChanged(),
        };
        var saved = PlayerSaves.Load(env);
        saved.Profile.SetLogValue("SendFirstUserStage0", 1);
        saved.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 1000);
        for (var stage = 0; stage < 3; stage++)
        {
            saved.Profile.RecordStageClear(stage, 2, i => $"S{i}");
        }

        Assert.True(saved.SaveRawData());

        Log.ToConsole = false;
        host = new HeadlessHost(GameRoot.NewRun(7));
        var banners = new CountingBanners();
        var cloud = host.Loop.Services.Get<OnlineServices>().Cloud;
        cloud.ClientFactory = () => new CloudSaves(server.Address, Path.Combine(_dir, CloudSaves.AccountFileName), TimeSpan.FromSeconds(5));
        host.Loop.Services.Register(new SaveLoadFlow(cloud, () => Path.Combine(_dir, "cloudbackup")));
        var entry = GameApp.Start(host.Loop, new TitleScreen(), services: new AppServices
        {
            GameData = new DataManagerSource(host.Loop.Services),
            Player = new UserDataProfile(host.Loop.Services, new PlayerSaves(env)),
            Session = new PlayfieldGameRunner(host.Loop),
            Settings = new AppSettings { CountryCode = "US" },
            GameServices = new CloudGameServices(cloud),
            Banners = banners,
        });
        Assert.True(host.RunUntil(() => entry.IsFinished, 1000));
        var registry = SceneInstanceManager.Of(host.Loop.Services)!;
        if (registry.DailyRewardPanel is UIDailyRewardPanel { IsInStack: true } daily)
        {
            Settle(host);
            Tap(host, daily.GetBtn);
            host.StepSeconds(1);
        }

        Assert.Equal(SceneState.Main, host.Loop.Services.Get<SceneStateManager>().CurrentState);
        var user = host.Loop.Services.Get<UserData>();
        var goldAtSave = user.GetCurrency(UnifiedInventoryCurrencyType.Gold);
        Assert.Equal(3, user.NextStageIndex);

        // Save: the server holds the copy.
        var panel = Press(host, save: true);
        Assert.Equal(SaveLoadState.SaveComplete, panel.State);
        Tap(host, panel.YesBtn);
        Settle(host);
        Assert.False(panel.Node.Active);
        registry.SettingPanel!.Close();
        Settle(host);

        // Play on: more gold, two more stages; the main screen shows them.
        user.AddCurrency(UnifiedInventoryCurrencyType.Gold, 555);
        user.RecordStageClear(3, 1, i => $"S{i}");
        user.RecordStageClear(4, 3, i => $"S{i}");
        user.PropertyChanged();
        host.StepSeconds(0.2);
        var later = host.Loop.Services.Get<PlayerSaves>().GetThePackedUserData();

        // Load: the copy is offered, taken, and the main screen is entered again over the earlier progress.
        panel = Press(host, save: false);
        Assert.Equal(SaveLoadState.LoadOffer, panel.State);
        Assert.Equal("UI_CLOUD_CHOOSE_LOAD", panel.ContentKey);
        Assert.Equal("UI_CLOUD_TAKE_CLOUD", panel.YesKey);
        Assert.True(panel.KeepBtn.Node.ActiveInHierarchy);
        var menu = registry.MainMenuPanel!;
        var entries = banners.MainScreenEntries;
        Tap(host, panel.YesBtn);
        Assert.Equal(SaveLoadState.Loading, panel.State);
        WaitWhile(host, panel, SaveLoadState.Loading);
        host.StepSeconds(0.5);

        Assert.False(panel.Node.Active);
        Assert.False(registry.SettingPanel!.Node.Active);
        Assert.Equal(SceneState.Main, host.Loop.Services.Get<SceneStateManager>().CurrentState);
        Assert.Equal(entries + 1, banners.MainScreenEntries);
        Assert.Equal(0, host.Loop.Services.Get<ApplicationManager>().PreventEmptyCount);
        Assert.Equal(goldAtSave, host.Loop.Services.Get<UserData>().GetCurrency(UnifiedInventoryCurrencyType.Gold));
        Assert.Equal(3, host.Loop.Services.Get<UserData>().NextStageIndex);
        Assert.Equal(later, await File.ReadAllBytesAsync(Path.Combine(_dir, "cloudbackup")));

        // What the re-entered main screen shows is the loaded data: the gold and the stage list.
        Assert.True(menu.Node.ActiveInHierarchy);
        Assert.Equal(goldAtSave.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.GoldQuantityText.Text);
        menu.StageList.JumpToDataIndex(0);
        host.Step();
        Assert.Equal(StageButtonState.Current, menu.StageButtonInView(3)!.State);
        Assert.Equal(StageButtonState.Locked, menu.StageButtonInView(4)!.State);

        // And what is on disk is the loaded data too: a new launch would start from it.
        host.StepSeconds(0.2);
        var reread = PlayerSaves.Load(env);
        Assert.Equal(goldAtSave, reread.Profile.GetCurrency(UnifiedInventoryCurrencyType.Gold));
        Assert.Equal(3, reread.Profile.NextStageIndex);
    }

    /// <summary>One computer: its data folder with its own preferences, and the game launched over it.</summary>
    private sealed class Computer(string dir, string name)
    {
        public string Dir { get; } = dir;

        public string Name { get; } = name;

        public MemoryPreferenceStore Prefs { get; } = new();

        public HeadlessHost? Host { get; set; }

        public UserDataEnvironment Env => new()
        {
            ResolveDataPath = n => Path.Combine(Dir, n.TrimStart('/')),
            Preferences = Prefs,
            OnLanguageChanged = () => Host?.Loop.Services.Get<Quarrow.Game.UI.Framework.Localization>().LocalizeChanged(),
        };
    }

    private Computer NewComputer(string name, long gold)
    {
        var c = new Computer(Directory.CreateDirectory(Path.Combine(_dir, name)).FullName, name);
        var saved = PlayerSaves.Load(c.Env);
        saved.Profile.SetLogValue("SendFirstUserStage0", 1);
        saved.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, gold);
        Assert.True(saved.SaveRawData());
        return c;
    }

    /// <summary>Starts the whole game over the computer's folder against the server, up to the main screen.</summary>
    private static HeadlessHost Launch(Computer c, RunningServer server)
    {
        var host = c.Host = new HeadlessHost(GameRoot.NewRun(7));
        var cloud = host.Loop.Services.Get<OnlineServices>().Cloud;
        cloud.ClientFactory = () => new CloudSaves(server.Address, Path.Combine(c.Dir, CloudSaves.AccountFileName), TimeSpan.FromSeconds(5), c.Name, server.TrustingHandler());
        host.Loop.Services.Register(new SaveLoadFlow(cloud, () => Path.Combine(c.Dir, "cloudbackup")));
        var entry = GameApp.Start(host.Loop, new TitleScreen(), services: new AppServices
        {
            GameData = new DataManagerSource(host.Loop.Services),
            Player = new UserDataProfile(host.Loop.Services, new PlayerSaves(c.Env)),
            Session = new PlayfieldGameRunner(host.Loop),
            Settings = new AppSettings { CountryCode = "US" },
            GameServices = new CloudGameServices(cloud),
            Banners = new CountingBanners(),
        });
        Assert.True(host.RunUntil(() => entry.IsFinished, 1000));
        if (SceneInstanceManager.Of(host.Loop.Services)!.DailyRewardPanel is UIDailyRewardPanel { IsInStack: true } daily)
        {
            Settle(host);
            Tap(host, daily.GetBtn);
            host.StepSeconds(1);
        }

        Assert.Equal(SceneState.Main, host.Loop.Services.Get<SceneStateManager>().CurrentState);
        return host;
    }

    private static long Gold(HeadlessHost host) => host.Loop.Services.Get<UserData>().GetCurrency(UnifiedInventoryCurrencyType.Gold);

    private static void Earn(HeadlessHost host, long gold)
    {
        var user = host.Loop.Services.Get<UserData>();
        user.AddCurrency(UnifiedInventoryCurrencyType.Gold, gold);
        user.PropertyChanged();
        host.StepSeconds(0.2);
    }

    private static void WaitFor(HeadlessHost host, Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < end)
        {
            host.Step();
            Thread.Sleep(5);
        }

        Assert.True(condition());
    }

    /// <summary>The rows of one side of the choice, as the player reads them.</summary>
    private static string[] Side(TextNode[] rows) => [.. rows.Select(r => r.Text)];

    /// <summary>Types the code on the keypad with its keys, as the mouse would, and presses Link.</summary>
    private static void TypeCode(HeadlessHost host, UIKeypadPanel keypad, string code)
    {
        foreach (var c in code.Where(ch => ch != '-'))
        {
            Tap(host, keypad.KeyFor(c)!);
            host.Step();
        }

        Assert.Equal(code.Replace("-", "", StringComparison.Ordinal), keypad.Typed);
        Tap(host, keypad.ActionBtn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TwoComputersLinkedByATypedCodeCarryProgressAndAnUnseenSaveIsNeverWrittenOverWithoutTheChoice(bool deskKeepsItsOwn)
    {
        await using var server = await RunningServer.StartAsync(https: true);
        Log.ToConsole = false;
        var desk = NewComputer("Desk", 300);
        var laptop = NewComputer("Laptop", 40);

        // The desk saves and shows its transfer code.
        var host = Launch(desk, server);
        var deskGold = Gold(host);
        var panel = Press(host, save: true);
        Assert.Equal(SaveLoadState.SaveComplete, panel.State);
        Assert.True(panel.LinkStrip.ActiveInHierarchy);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "This computer: {0}", "Desk"), panel.DeviceNameText.Text);
        Tap(host, panel.ShowCodeBtn);
        var flow = host.Loop.Services.Get<SaveLoadFlow>();
        WaitFor(host, () => flow.CodePanel!.Code.Length > 0);
        var code = flow.CodePanel!.Code;
        Assert.Equal(code, flow.CodePanel.CodeText.Text);
        Settle(host);
        Tap(host, flow.CodePanel.CopyBtn);
        Assert.Equal(code, ((Quarrow.Game.Services.LoggingPlatformShell)host.Loop.Services.Get<Quarrow.Game.Services.PlatformShell>().Os).Clipboard);

        // The laptop finds nothing of its own, links with the code typed on the keypad, and is shown both sides.
        host = Launch(laptop, server);
        var laptopGold = Gold(host);
        panel = Press(host, save: false);
        Assert.Equal(SaveLoadState.NothingToLoad, panel.State);
        Tap(host, panel.LinkBtn);
        Settle(host);
        flow = host.Loop.Services.Get<SaveLoadFlow>();
        TypeCode(host, flow.Keypad!, code);
        WaitFor(host, () => panel.State == SaveLoadState.LoadOffer);
        Settle(host);
        Assert.False(flow.Keypad!.Node.Active);
        Assert.Equal(["Stage 1", "Stars: 0", $"Gold: {laptopGold}", "Balls: 1", "Now", "from Laptop"], Side(panel.LocalRows));
        Assert.Equal(["Stage 1", "Stars: 0", $"Gold: {deskGold}", "Balls: 1", "from Desk"], Side(panel.CloudRows).Where((_, i) => i != 4));

        // Nothing changes before the choice: closed, the laptop keeps its own data, and a save of it (naming no
        // revision, as it has seen none) is refused and offers the same choice.
        Assert.Equal(laptopGold, Gold(host));
        Tap(host, panel.CloseBtn);
        Settle(host);
        SceneInstanceManager.Of(host.Loop.Services)!.SettingPanel!.Close();
        Settle(host);
        panel = Press(host, save: true);
        Assert.Equal(SaveLoadState.SaveConflict, panel.State);
        Assert.Contains($"Gold: {deskGold}", Side(panel.CloudRows));
        Assert.Equal(laptopGold, Gold(host));

        // Taking the cloud copy brings the desk's progress here.
        Tap(host, panel.YesBtn);
        WaitFor(host, () => !panel.Node.Active);
        host.StepSeconds(0.5);
        Assert.Equal(deskGold, Gold(host));
        Assert.Equal(SceneState.Main, host.Loop.Services.Get<SceneStateManager>().CurrentState);

        // The laptop plays on and saves over what it loaded.
        Earn(host, 77);
        var laptopLater = Gold(host);
        panel = Press(host, save: true);
        Assert.Equal(SaveLoadState.SaveComplete, panel.State);

        // The desk, which has not seen that save, plays on too: its save is refused and both sides are shown.
        host = Launch(desk, server);
        Earn(host, 5);
        var deskLater = Gold(host);
        panel = Press(host, save: true);
        Assert.Equal(SaveLoadState.SaveConflict, panel.State);
        Assert.Equal("UI_CLOUD_CHOOSE_SAVE", panel.ContentKey);
        Assert.Contains($"Gold: {deskLater}", Side(panel.LocalRows));
        Assert.Contains($"Gold: {laptopLater}", Side(panel.CloudRows));
        Assert.Contains("from Laptop", Side(panel.CloudRows));
        Assert.Equal(deskLater, Gold(host));

        if (deskKeepsItsOwn)
        {
            Tap(host, panel.KeepBtn);
            WaitFor(host, () => panel.State == SaveLoadState.SaveComplete);
            Assert.Equal(deskLater, Gold(host));

            // The laptop's next look shows the desk's copy on the cloud side.
            host = Launch(laptop, server);
            panel = Press(host, save: false);
            Assert.Equal(SaveLoadState.LoadOffer, panel.State);
            Assert.Contains($"Gold: {deskLater}", Side(panel.CloudRows));
            Assert.Contains("from Desk", Side(panel.CloudRows));
        }
        else
        {
            Tap(host, panel.YesBtn);
            WaitFor(host, () => !panel.Node.Active);
            host.StepSeconds(0.5);
            Assert.Equal(laptopLater, Gold(host));

            // What the desk had is its backup, and its next save goes over the laptop's copy without a question.
            Assert.True(File.Exists(Path.Combine(desk.Dir, "cloudbackup")));
            Earn(host, 1);
            panel = Press(host, save: true);
            Assert.Equal(SaveLoadState.SaveComplete, panel.State);
        }
    }

    [Fact]
    public async Task AComputerWhoseLinkWasTakenBackSaysSoAndOffersToLinkAgain()
    {
        await using var server = await RunningServer.StartAsync(https: true);
        Log.ToConsole = false;
        var desk = NewComputer("Desk", 300);
        var host = Launch(desk, server);
        var panel = Press(host, save: true);
        Assert.Equal(SaveLoadState.SaveComplete, panel.State);

        // The server no longer knows this computer's secret, as after a revoked link.
        var file = Path.Combine(desk.Dir, CloudSaves.AccountFileName);
        var account = System.Text.Json.Nodes.JsonNode.Parse(await File.ReadAllTextAsync(file))!;
        account["secret"] = "not-" + (string)account["secret"]!;
        await File.WriteAllTextAsync(file, account.ToJsonString());

        host = Launch(desk, server);
        foreach (var save in new[] { true, false })
        {
            panel = Press(host, save);
            Assert.Equal(SaveLoadState.NotLinked, panel.State);
            Assert.Equal("UI_CLOUD_NOT_LINKED", panel.ContentKey);
            Assert.Equal("UI_CLOUD_LINK", panel.YesKey);
            Tap(host, panel.YesBtn);
            Settle(host);
            var keypad = host.Loop.Services.Get<SaveLoadFlow>().Keypad!;
            Assert.True(keypad.Node.Active);
            Assert.NotNull(keypad.KeyFor('A'));
            keypad.Close();
            panel.Close();
            SceneInstanceManager.Of(host.Loop.Services)!.SettingPanel!.Close();
            Settle(host);
        }
    }
}
