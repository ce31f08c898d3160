/*
 * Checks the cloud save and load popup as a player reaches it, with real user data in a temporary
 * folder and a cloud client aimed at a loopback port. Launch builds and starts that game, and
 * Press opens the settings, presses save or load and checks the working state. One test then waits
 * for a refused connection to be reported. The other calls the panel's handlers itself, to reach
 * each outcome without a server that answers.
 */
using System.Net;
using System.Net.Sockets;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Online;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Game.Tests.App;

/// <summary>The settings panel's cloud buttons and the popup's states, in the real menu.</summary>
public sealed class SaveLoadPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and its own
    /// preferences.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-cloud-").FullName;
    private readonly MemoryPreferenceStore _prefs = new();

    /// <summary>
    /// Runs after the test method has returned and its harness has been disposed, so the game is
    /// done with the folder by then.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    private AppHarness Launch(string cloudAddress)
    {
        // Declared before the environment because the language callback captures it. The callback
        // may come before the harness exists, and then the null check makes it do nothing.
        AppHarness? app = null;
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = _prefs,
            OnLanguageChanged = () => app?.Host.Loop.Services.Get<Quarrow.Game.UI.Framework.Localization>().LocalizeChanged(),
        };
        // Writes a save first through the same environment, so the game started below loads an
        // existing profile with this log value already set.
        var saved = PlayerSaves.Load(env);
        saved.Profile.SetLogValue("SendFirstUserStage0", 1);
        Assert.True(saved.SaveRawData());
        app = new AppHarness(start: false);
        var cloud = app.Host.Loop.Services.Get<OnlineServices>().Cloud;
        // The account file lives in the test's folder, and the two-second limit keeps a silent
        // server from holding a request for long.
        cloud.ClientFactory = () => new CloudSaves(cloudAddress, Path.Combine(_dir, CloudSaves.AccountFileName), TimeSpan.FromSeconds(2));
        app.Host.Loop.Services.Register(new SaveLoadFlow(cloud, () => Path.Combine(_dir, "cloudbackup")));
        var entry = GameApp.Start(app.Host.Loop, new TitleScreen(), services: new AppServices
        {
            GameData = new DataManagerSource(app.Host.Loop.Services),
            Player = new UserDataProfile(app.Host.Loop.Services, new PlayerSaves(env)),
            Session = new PlayfieldGameRunner(app.Host.Loop),
            Settings = new AppSettings { CountryCode = "US" },
            GameServices = new CloudGameServices(cloud),
        });
        Assert.True(app.Host.RunUntil(() => entry.IsFinished, 1000));
        // The daily reward has to be collected before the game is in the plain Main state that
        // Press starts from.
        app.CollectDailyReward();
        Assert.Equal(SceneState.Main, app.State);
        return app;
    }

    /// <summary>
    /// Returns the panel while its request is still under way. Neither button may show then, so the
    /// player cannot close it half way, and PreventEmptyCount is raised until the popup closes.
    /// </summary>
    private static UISaveLoadPanel Press(AppHarness app, bool save)
    {
        app.Click(app.Registry.MainMenuPanel!.SettingBtn);
        var settings = app.Registry.SettingPanel!;
        Assert.True(settings.Node.Active);
        app.WaitOutInputHold();
        app.Click(save ? settings.SaveBtn : settings.LoadBtn);
        var panel = app.Host.Loop.Services.Get<SaveLoadFlow>().Panel!;
        Assert.True(panel.Node.Active);
        Assert.Equal(SaveLoadState.Working, panel.State);
        Assert.False(panel.YesBtn.Node.Active || panel.CloseBtn.Node.Active);
        Assert.True(panel.ProgressAnim.Active);
        Assert.True(app.App.PreventEmptyCount > 0);
        return panel;
    }

    [Theory]
    [InlineData(true, SaveLoadState.SaveFailed, "DISCONNECT_01")]
    [InlineData(false, SaveLoadState.NothingToLoad, "SETTING_13")]
    public void WithNoServerASaveFailsAndALoadFindsNothingAndTheLocalDataStays(bool save, SaveLoadState end, string content)
    {
        // Port 0 lets the system pick a free port. The listener is stopped once the number is
        // known, so a connection to it is refused quickly and does not have to time out.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var dead = $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}";
        l.Stop();
        using var app = Launch(dead);
        var gold = app.Host.Loop.Services.Get<UserData>().GetCurrency(UnifiedInventoryCurrencyType.Gold);
        var panel = Press(app, save);
        // The refused connection answers on the thread pool: frames run while real time passes for it.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // The deadline is in real time, since stepping frames alone would not give the network
        // thread time to answer. The short sleep keeps the loop from spinning.
        while (panel.State == SaveLoadState.Working && DateTime.UtcNow < deadline)
        {
            app.Host.Step();
            Thread.Sleep(5);
        }

        // Told apart from the next check so that a run that hit the deadline fails as still
        // working and not as a wrong outcome.
        Assert.NotEqual(SaveLoadState.Working, panel.State);
        Assert.Equal(end, panel.State);
        Assert.Equal(content, panel.ContentKey);
        Assert.Equal("COMMON_03", panel.YesKey);
        Assert.True(panel.YesBtn.Node.Active && panel.CloseBtn.Node.Active && !panel.ProgressAnim.Active);
        app.WaitOutInputHold();
        app.Click(panel.YesBtn);
        Assert.False(panel.Node.Active);
        Assert.Equal(0, app.App.PreventEmptyCount);
        // A failed save and an empty load must both leave the player's gold alone and write no
        // backup.
        Assert.Equal(gold, app.Host.Loop.Services.Get<UserData>().GetCurrency(UnifiedInventoryCurrencyType.Gold));
        Assert.False(File.Exists(Path.Combine(_dir, "cloudbackup")));
    }

    /// <summary>
    /// Each row holds the outcome's name, the state, the text key and the yes button's key. Only
    /// the load offer has a yes key of its own.
    /// </summary>
    public static TheoryData<string, SaveLoadState, string, string> States => new()
    {
        { "save complete", SaveLoadState.SaveComplete, "SETTING_09", "COMMON_03" },
        { "save failed", SaveLoadState.SaveFailed, "DISCONNECT_01", "COMMON_03" },
        { "load offer", SaveLoadState.LoadOffer, "UI_CLOUD_CHOOSE_LOAD", "UI_CLOUD_TAKE_CLOUD" },
        { "nothing to load", SaveLoadState.NothingToLoad, "SETTING_13", "COMMON_03" },
        { "loading", SaveLoadState.Loading, "SETTING_11", "COMMON_03" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void EachOutcomeShowsItsTextAndButtonsAndTheCloseButtonAlwaysCloses(string outcome, SaveLoadState state, string content, string yes)
    {
        // This listener stays open but accepts nothing, so the request hangs and the panel stays
        // in its working state while the test calls the handlers.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        using var app = Launch($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}");
        var panel = Press(app, save: false);
        var cloud = app.Host.Loop.Services.Get<OnlineServices>().Cloud;
        // Unhooks the panel from the real request, whose late timeout could otherwise overwrite
        // the state being checked.
        cloud.OnLoadCheck = null;
        cloud.OnSaveWorkFail = null;
        var slot = new SavedGameMetadata("Saved Game at 1", DateTimeOffset.UnixEpoch, 1);
        switch (outcome)
        {
            case "save complete": panel.OnSaveComplete(); break;
            case "save failed": panel.OnSaveFailure(); break;
            case "load offer": panel.OnLoadCheck(slot); break;
            case "nothing to load": panel.OnLoadCheck(null); break;
            // Loading is reached only through the offer: the slot is offered first and then
            // accepted with yes.
            case "loading": panel.OnLoadCheck(slot); panel.OnClickYes(); break;
        }

        Assert.Equal(state, panel.State);
        Assert.Equal(content, panel.ContentKey);
        Assert.Equal(yes, panel.YesKey);
        Assert.True(panel.YesBtn.Node.Active && panel.CloseBtn.Node.Active && !panel.ProgressAnim.Active);
        app.WaitOutInputHold();
        app.Click(panel.CloseBtn);
        Assert.False(panel.Node.Active);
        Assert.Equal(0, app.App.PreventEmptyCount);
    }
}
