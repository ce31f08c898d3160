using Quarrow.Engine;
using Quarrow.Engine.Headless;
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
        Tap(host, registry.TheUIMainMenuPanel!.SettingBtn);
        Settle(host);
        var settings = registry.TheUISettingPanel!;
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
        if (registry.TheUIDailyRewardPanel is UIDailyRewardPanel { IsInStack: true } daily)
        {
            Settle(host);
            Tap(host, daily.GetBtn);
            host.StepSeconds(1);
        }

        Assert.Equal(SceneState.Main, host.Loop.Services.Get<SceneStateManager>().TheState);
        var user = host.Loop.Services.Get<UserData>();
        var goldAtSave = user.GetCurrency(UnifiedInventoryCurrencyType.Gold);
        Assert.Equal(3, user.NextStageIndex);

        // Save: the server holds the copy.
        var panel = Press(host, save: true);
        Assert.Equal(SaveLoadState.SaveComplete, panel.State);
        Tap(host, panel.YesBtn);
        Settle(host);
        Assert.False(panel.Node.Active);
        registry.TheUISettingPanel!.Close();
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
        Assert.Equal("SETTING_12", panel.ContentKey);
        Assert.Equal("SETTING_10", panel.YesKey);
        var menu = registry.TheUIMainMenuPanel!;
        var entries = banners.MainScreenEntries;
        Tap(host, panel.YesBtn);
        Assert.Equal(SaveLoadState.Loading, panel.State);
        WaitWhile(host, panel, SaveLoadState.Loading);
        host.StepSeconds(0.5);

        Assert.False(panel.Node.Active);
        Assert.False(registry.TheUISettingPanel!.Node.Active);
        Assert.Equal(SceneState.Main, host.Loop.Services.Get<SceneStateManager>().TheState);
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
}
