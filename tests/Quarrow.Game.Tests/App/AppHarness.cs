using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Services.Stubs;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.App;

/// <summary>Every call the application makes on its services, with the frame it came in.</summary>
public sealed class CallLog
{
    public List<(long Frame, string Call)> Entries { get; } = [];

    /// <summary>The run's clock the frames are read from; set by the harness once its loop exists.</summary>
    public EngineClock? Clock { get; set; }

    public void Add(string call)
    {
        lock (Entries)
        {
            Entries.Add((Clock?.FrameCount ?? 0, call));
        }
    }

    /// <summary>
    /// Gives the first match when a call was made several times, and throws when it was never made.
    /// The text must match exactly, arguments included.
    /// </summary>
    public long FrameOf(string call) => Entries.First(e => e.Call == call).Frame;

    public bool Has(string call) => Entries.Any(e => e.Call == call);

    public int Count(string call) => Entries.Count(e => e.Call == call);

    public List<string> Calls => Entries.ConvertAll(e => e.Call);
}

/// <summary>
/// Initialize is merely logged and does not finish the load. A test that starts with Ready false
/// decides itself when loading completes.
/// </summary>
public sealed class FakeGameData(CallLog log) : IGameDataSource
{
    public bool Ready { get; set; } = true;

    public int StageCount { get; set; } = 40;

    public int StarRewardRequireCount { get; set; } = 30;

    public int StarRewardGoldQuantity { get; set; } = 150;

    public bool IsLoadComplete => Ready;

    public void Initialize() => log.Add("GameData.Initialize");
}

public sealed class FakePlayer(CallLog log) : IPlayerProfile
{
    private bool _bgm = true;
    private bool _sfx = true;

    public void Initialize() => log.Add("Player.Initialize");

    /// <summary>The gift ladders' days the main screen reads.</summary>
    public (int Sequential, int Parade) TimedGiftDays { get; set; }

    /// <summary>Today's free gold on the main screen was taken.</summary>
    public bool MainMenuFreeGold { get; set; }

    public (int Sequential, int Parade) RefreshTimedGiftDays() => TimedGiftDays;

    public bool IsBGM
    {
        get => _bgm;
        set
        {
            _bgm = value;
            log.Add("Player.IsBGM=" + value);
        }
    }

    public bool IsSFX
    {
        get => _sfx;
        set
        {
            _sfx = value;
            log.Add("Player.IsSFX=" + value);
        }
    }

    public bool IsAlarm { get; set; } = true;

    public string Muid => "muid-1";

    public string GetAppFullVersion() => "1.0.0.1";

    public int FirstUserStage0Quantity { get; set; } = 1;

    public void MarkFirstUserStage0Sent()
    {
        FirstUserStage0Quantity = 1;
        Dirty = true;
        log.Add("Player.MarkFirstUserStage0Sent");
    }

    public bool IsDailyRewardDue { get; set; }

    public int SelectedSkinIndex { get; set; }

    public int UnlockedStageCount { get; set; } = 3;

    public long Gold { get; set; } = 200;

    public long Stars { get; set; }

    public int LastPlayedStageIndex { get; set; }

    public Dictionary<int, int> Ranks { get; } = [];

    public int StageClearRank(int stageIndex) => Ranks.GetValueOrDefault(stageIndex);

    public bool IsRating { get; set; }

    public Quarrow.Game.Data.GameLanguage LastLanguage { get; set; } = Quarrow.Game.Data.GameLanguage.English;

    public bool Dirty { get; set; }

    public int Saves { get; private set; }

    public void SaveIfDirty()
    {
        if (Dirty)
        {
            Dirty = false;
            Saves++;
        }
    }
}

public sealed class FakeSession(CallLog log) : IGameRunner
{
    public void StartStage(int stageIndex) => log.Add($"Session.StartStage({stageIndex})");

    public void StartEndless() => log.Add("Session.StartEndless");

    public void EndSession() => log.Add("Session.EndSession");
}

/// <summary>
/// One object plays nine services. Where two interfaces share a method name and signature, as with
/// Start and LogEvent, explicit implementations keep them apart, and the prefix in the log tells
/// which service was called.
/// </summary>
public sealed class RecordingServices(CallLog log) :
    IAttributionService, IGameServices, IPromotionService, IAdService, IUsageAnalytics, IEventAnalytics,
    INotificationService, IBannerService, IReportService
{
    /// <summary>The dependency check's answer, held until a test releases it.</summary>
    public Action<string>? PendingStatus { get; private set; }

    public bool AnswerAtOnce { get; set; } = true;

    public List<string> EventAnalyticsEvents { get; } = [];

    public List<LevelSetReport> Reports { get; } = [];

    public void Init(string devKey, string appId) => log.Add("Attribution.Init");

    void IAttributionService.Start() => log.Add("Attribution.Start");

    void IPromotionService.Start() => log.Add("Promotion.Start");

    void IAttributionService.LogEvent(string name, IReadOnlyDictionary<string, string> values) => log.Add("Attribution." + name);

    /// <summary>
    /// Includes the values, so an entry reads like "Usage.name:key=value,other=value". The
    /// attribution version above logs the name alone.
    /// </summary>
    void IUsageAnalytics.LogEvent(string name, IReadOnlyDictionary<string, string> values) =>
        log.Add("Usage." + name + ":" + string.Join(",", values.Select(kv => kv.Key + "=" + kv.Value)));

    void IGameServices.Init() => log.Add("GameServices.Init");

    public void InitMediationAdapter() => log.Add("Ads.InitMediationAdapter");

    public void InitAdsManager() => log.Add("Ads.InitAdsManager");

    public void SetVersionName(string version) => log.Add("Usage.SetVersionName:" + version);

    void IUsageAnalytics.Init() => log.Add("Usage.Init");

    public void CheckAndFixDependencies(Action<string> onStatus)
    {
        log.Add("EventAnalytics.Check");
        // Answers inside the call, or keeps the callback in PendingStatus so a test can invoke it
        // later and see what the application does while it waits.
        if (AnswerAtOnce)
        {
            onStatus("available");
        }
        else
        {
            PendingStatus = onStatus;
        }
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        // Holds the name without its parameters. The lock is released before log.Add takes its
        // own, so the two are never held together.
        lock (EventAnalyticsEvents)
        {
            EventAnalyticsEvents.Add(name);
        }

        log.Add("EventAnalytics." + name);
    }

    public void ClearShown() => log.Add("Notifications.ClearShown");

    public void CancelAll() => log.Add("Notifications.CancelAll");

    public void ScheduleAll() => log.Add("Notifications.ScheduleAll");

    public void RequestBannerInternal() => log.Add("Banners.RequestBannerInternal");

    public void GetNextBanner() => log.Add("Banners.GetNextBanner");

    public void LevelSet(LevelSetReport report, Action<bool> onComplete)
    {
        Reports.Add(report);
        log.Add($"Reports.LevelSet({report.Level})");
        // Reports success at once, before LevelSet returns, so callers see no delay.
        onComplete(true);
    }
}

/// <summary>The game started in the headless host with a hand-advanced clock and recording services.</summary>
public sealed class AppHarness : IDisposable
{
    /// <param name="window">A desktop window's full-screen switch, as the desktop registers it; null: no window.</param>
    public AppHarness(bool firstRun = false, string country = "US", bool dataReady = true, bool answerAnalytics = true, bool start = true, Quarrow.Game.Services.IWindowMode? window = null)
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(GameRoot.NewRun());
        if (window is not null)
        {
            Host.Loop.Services.Register(window);
        }

        Calls.Clock = Host.Loop.Clock;
        Data = new FakeGameData(Calls) { Ready = dataReady };
        Player = new FakePlayer(Calls) { FirstUserStage0Quantity = firstRun ? 0 : 1 };
        Session = new FakeSession(Calls);
        Outside = new RecordingServices(Calls) { AnswerAtOnce = answerAnalytics };
        Services = new AppServices
        {
            GameData = Data,
            Player = Player,
            Session = Session,
            Settings = new AppSettings { CountryCode = country },
            Attribution = Outside,
            GameServices = Outside,
            Promotion = Outside,
            Ads = Outside,
            UsageAnalytics = Outside,
            EventAnalytics = Outside,
            Notifications = Outside,
            Banners = Outside,
            Reports = Outside,
        };
        Log.Written += OnLog;
        if (start)
        {
            Entry = TitleSceneEntry.Start(Host.Loop, Services, TitleSceneEntry.BuildDefaultTitle(), 720, 1280);
        }
    }

    /// <summary>
    /// Property initializers run before the constructor body, so this log exists when the fakes are
    /// given it.
    /// </summary>
    public CallLog Calls { get; } = new();

    public List<(LogLevel Level, string Text)> Logs { get; } = [];

    public HeadlessHost Host { get; }

    public FakeGameData Data { get; }

    public FakePlayer Player { get; }

    public FakeSession Session { get; }

    public RecordingServices Outside { get; }

    public AppServices Services { get; }

    public TitleSceneEntry Entry { get; } = null!;

    public SceneInstanceManager Registry => SceneInstanceManager.Of(Host.Loop.Services)!;

    /// <summary>The run's open popups.</summary>
    public Quarrow.Game.UI.Framework.PopupStack Popups => Host.Loop.Services.Get<Quarrow.Game.UI.Framework.PopupStack>();

    /// <summary>The run's toasts on screen.</summary>
    public Quarrow.Game.UI.Framework.ToastStack Toasts => Host.Loop.Services.Get<Quarrow.Game.UI.Framework.ToastStack>();

    /// <summary>The run's application manager (once the start routine, or a test, made it).</summary>
    public ApplicationManager App => Host.Loop.Services.Get<ApplicationManager>();

    public SceneStateManager States => Host.Loop.Services.Get<SceneStateManager>();

    public SceneState State => States.CurrentState;

    /// <summary>Steps until the start routine has ended (title faded and gone).</summary>
    public void RunStartUp()
    {
        // The limit turns a start routine that hangs into a failed assertion instead of an endless
        // loop.
        Assert.True(Host.RunUntil(() => Entry.IsFinished, 2000), "the start routine did not end");
    }

    /// <summary>A mouse click on the centre of a button.</summary>
    public void Click(UIButton button) => Host.Tap(button.Node.WorldPosition);

    /// <summary>Steps past the half-second input hold that opening or closing a popup starts.</summary>
    public void WaitOutInputHold() => Host.StepSeconds(0.6);

    /// <summary>Collects the daily reward when the main screen offered it (a new day's first visit), so the stage list is in reach.</summary>
    public void CollectDailyReward()
    {
        if (Registry.DailyRewardPanel is Quarrow.Game.UI.Screens.UIDailyRewardPanel { IsInStack: true } daily)
        {
            WaitOutInputHold();
            Click(daily.GetBtn);
            Host.StepSeconds(1);
            Assert.False(daily.IsInStack);
        }
    }

    /// <summary>
    /// Counts errors whose whole text is equal to the argument. A part of the message does not
    /// match.
    /// </summary>
    public int ErrorCount(string text) => Logs.Count(l => l.Level == LogLevel.Error && l.Text == text);

    public void Dispose()
    {
        Log.Written -= OnLog;
    }

    private void OnLog(LogLevel level, string text) => Logs.Add((level, text));
}

/// <summary>Allocation counts are measurements: they run alone, so that no other test's work can land on their thread.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasurementCollection
{
    public const string Name = "Measurements";
}

/// <summary>Tests that change the process's environment variables run alone, since every run reads them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}

internal static class NodeExtensions
{
    /// <summary>The button of a stage, scrolling the list to its row first.</summary>
    public static Quarrow.Game.UI.Screens.UIStageSelectItemPanel StageButton(this Quarrow.Game.UI.Screens.UIMainMenuPanel menu, int stage)
    {
        // A button already in view is returned without moving the list, so the scroll position
        // changes only when it has to.
        if (menu.StageButtonInView(stage) is { } shown)
        {
            return shown;
        }

        // Integer division turns the stage into its row: if a row held 4 stages, stage 9 would be
        // in row 2, counted from 0.
        menu.StageList.JumpToDataIndex(stage / Quarrow.Game.UI.Screens.UIMainMenuPanel.StageSelectCellViewCount);
        // The lookup is repeated because the jump may have brought the button into view. A stage
        // still without one fails here with its number.
        return menu.StageButtonInView(stage) ?? throw new InvalidOperationException($"stage {stage} has no button");
    }

    public static Vector2 Center(this Node node) => node.WorldPosition;
}

/// <summary>
/// The game host started through its one start-up on a stage or an endless run, as a launch's --stage or --endless
/// does: recording services around a real play field runner, which keeps the results where <paramref name="progress"/>
/// says (by default in memory) and plays from <paramref name="data"/> (by default the run's tables).
/// </summary>
public sealed class StageLaunch : IDisposable
{
    public StageLaunch(StartTarget target, uint seed = 3, Quarrow.Game.Data.DataManager? data = null, Func<Quarrow.Game.World.IProgressStore>? progress = null, Quarrow.Engine.Audio.ISoundOutput? sound = null, bool renderEachFrame = true, Quarrow.Game.Data.GameLanguage? textCheckIn = null)
    {
        App = new AppHarness(start: false);
        App.Host.RenderEachFrame = renderEachFrame;
        Runner = new PlayfieldGameRunner(App.Host.Loop, sound, target.Play) { Data = data, Progress = progress ?? (() => new Quarrow.Game.World.MemoryProgressStore()) };
        var s = App.Services;
        var services = new AppServices
        {
            // The shipped tables (and texts), as a launch reads them.
            GameData = new DataManagerSource(App.Host.Loop.Services),
            Player = s.Player,
            Session = Runner,
            Settings = s.Settings,
            Attribution = s.Attribution,
            GameServices = s.GameServices,
            Promotion = s.Promotion,
            Ads = s.Ads,
            UsageAnalytics = s.UsageAnalytics,
            EventAnalytics = s.EventAnalytics,
            Notifications = s.Notifications,
            Banners = s.Banners,
            Reports = s.Reports,
        };
        Game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: seed, Sound: sound, Start: target, Services: services, TextCheck: textCheckIn is not null), App.Host.Loop);
        if (textCheckIn is { } language)
        {
            // The stand-in player has no language of its own: the texts are told it.
            App.Player.LastLanguage = language;
            Game.Loop.Services.Get<Localization>().LanguageSource = () => language;
        }
    }

    /// <summary>A stage of the current table opened at launch.</summary>
    public static StageLaunch Stage(int stage, uint seed = 3, int? balls = null, float? aim = null, bool hold = false, bool night = false, Quarrow.Game.Data.DataManager? data = null, Func<Quarrow.Game.World.IProgressStore>? progress = null, Quarrow.Engine.Audio.ISoundOutput? sound = null, Quarrow.Game.Data.GameLanguage? textCheckIn = null) =>
        new(new StartTarget(stage, Play: new Quarrow.Game.World.Views.StagePlayOptions(balls, aim, hold, night)), seed, data, progress, sound, textCheckIn: textCheckIn);

    /// <summary>An endless run opened at launch.</summary>
    public static StageLaunch Endless(uint seed = 3, float? aim = null, Quarrow.Game.Data.DataManager? data = null, Func<Quarrow.Game.World.IProgressStore>? progress = null, Quarrow.Game.Data.GameLanguage? textCheckIn = null) =>
        new(new StartTarget(Endless: true, Play: new Quarrow.Game.World.Views.StagePlayOptions(AimDegrees: aim)), seed, data, progress, textCheckIn: textCheckIn);

    public AppHarness App { get; }

    public HeadlessHost Headless => App.Host;

    public QuarrowGameHost Game { get; }

    public PlayfieldGameRunner Runner { get; }

    /// <summary>Steps until the board can be aimed (the start-up is through and the run has begun).</summary>
    public StageLaunch WaitForAim()
    {
        Assert.True(Headless.RunUntil(() => Game.StagePlay is { Session.IsAimEnabled: true }, 3000), $"the board never became aimable (state {App.Host.Loop.Services.TryGet<SceneStateManager>()?.CurrentState}): {string.Join(" | ", App.Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text))}");
        return this;
    }

    public void Dispose() => App.Dispose();
}
