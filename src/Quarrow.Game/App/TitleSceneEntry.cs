using System.Collections;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Services.Stubs;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World;

namespace Quarrow.Game.App;

/// <summary>
/// The start routine: data, the player's data, sound and the outside services one step per frame; the
/// title for at least <see cref="MinTitleSeconds"/> after the identity sound; then the main scene on top,
/// the first-run path or the main menu, and the title fading out. With a <see cref="StartTarget"/> (a stage or an
/// endless run asked for at launch) the title does not wait or fade and the game screen opens on it directly.
/// </summary>
public sealed class TitleSceneEntry
{
    /// <summary>Real seconds the title stays up at least, however fast the start is.</summary>
    public const float MinTitleSeconds = 2.0f;

    /// <summary>Seconds the title takes to fade out.</summary>
    public const float FadeSeconds = 0.334f;

    /// <summary>The effect played with the title ("title_ci").</summary>
    public const int IdentitySoundId = 20;

    public const string FirstRunCountry = "KR";

    private readonly EngineLoop _loop;
    private readonly ApplicationManager _app;
    private readonly StartTarget? _target;
    private readonly Node _titleScene;
    private readonly WaitForSeconds _loadPoll = Wait.Realtime(FadeSeconds);
    private double _identitySoundStart;
    private bool _isFirstUser;
    private float _fadeElapsed;

    private TitleSceneEntry(EngineLoop loop, ApplicationManager app, Node titleScene, StartTarget? target)
    {
        _loop = loop;
        _app = app;
        _titleScene = titleScene;
        _target = target;
    }

    private SceneStateManager States => _loop.Services.Get<SceneStateManager>();

    /// <summary>The run's application manager, made by <see cref="Start"/>.</summary>
    public ApplicationManager App => _app;

    /// <summary>The title picture whose opacity fades at the end.</summary>
    public Node CanvasGroup => _titleScene;

    /// <summary>The main scene, once loaded.</summary>
    public Node? MainSceneNode { get; private set; }

    public FrameTask Task { get; private set; } = null!;

    public bool IsFinished => !Task.IsRunning;

    /// <summary>Real time at which the main scene's load began (NaN until then).</summary>
    public double MainSceneLoadStart { get; private set; } = double.NaN;

    public double IdentitySoundStart => _identitySoundStart;

    /// <summary>Set once the static tables have finished loading.</summary>
    public bool NeedDataLoadComplete { get; private set; }

    /// <summary>Set when the static tables could not be read: start-up stopped on the title.</summary>
    public Exception? LoadFailure { get; private set; }

    /// <summary>
    /// Puts the title scene on the loop's scene, initialises the application and starts the routine; its
    /// first step runs in this frame. <paramref name="target"/>: what to open instead of the main screen (null: the main screen).
    /// </summary>
    public static TitleSceneEntry Start(EngineLoop loop, AppServices services, Node titleScene, int screenWidth, int screenHeight, float dpi = 96f, StartTarget? target = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (titleScene.Parent is null)
        {
            loop.Scene.AddChild(titleScene);
        }

        var app = ApplicationManager.Initialize(loop, services, screenWidth, screenHeight, dpi);

        // The launch settings' app identifier is the one every report and request of the run says.
        if (loop.Services.TryGet<Services.Online.OnlineServices>() is { } online)
        {
            online.BundleId = services.Settings.PackageId;
        }

        var entry = new TitleSceneEntry(loop, app, titleScene, target);
        entry.Task = loop.Tasks.Start(entry, entry.StartRoutine());
        return entry;
    }

    /// <summary>
    /// The first-run report: marks it made (so it is never made twice), reports stage 0 to the web API and
    /// the analytics, and starts stage 0 without the main menu.
    /// </summary>
    public void MakeFirstUserReport()
    {
        var app = _app;
        var s = app.Services;
        s.Player.MarkFirstUserStage0Sent();
        var report = new LevelSetReport(s.Settings.PackageId, s.Player.Muid, s.Player.GetAppFullVersion(), 0, true, 0, 0, "", 0, app.GetCountryCode());
        s.Reports.LevelSet(report, ok => Log.Info($"AccountManager.LevelSet[SendFirstUserStage0] result: {(ok ? "true" : "false")}"));
        s.UsageAnalytics.LogEvent("GameEnd", new Dictionary<string, string> { ["StageTotal_First"] = "0" });
        app.FBaseLogEvent("stage_0000", new KeyValuePair<string, string>("count", "1"));
        SceneInstanceManager.Of(_loop.Services)?.OnReadyMainScene();
        States.SendMessage(new SceneChangeStateMessage
        {
            NextState = SceneState.Game,
            IntValue = 0,
            GameModeKind = GameModeType.Normal,
            IsFirstGameUser = true,
        });
    }

    private IEnumerator StartRoutine()
    {
        var app = _app;
        var s = app.Services;
        var sound = _loop.Services.Get<SoundManager>();
        NeedDataLoadComplete = false;
        _isFirstUser = false;
        States.ChangeState(SceneState.Title);
        yield return null;

        // The switches pass themselves on to the sound manager.
        s.Player.IsBGM = s.Player.IsBGM;
        s.Player.IsSFX = s.Player.IsSFX;
        sound.EnableBGM = s.Player.IsBGM;
        sound.EnableSFX = s.Player.IsSFX;
        yield return null;

        s.Attribution.Init(s.Settings.AttributionDevKey, "");
        s.Attribution.Start();
        yield return null;

        sound.Player.ResumeAll();
        _identitySoundStart = _loop.Clock.UnscaledTime;
        sound.PlaySFX(IdentitySoundId, 1f);
        sound.Player.ResumeAll();
        s.GameServices.Init();
        yield return null;

        s.Promotion.Start();
        yield return null;

        s.Ads.InitMediationAdapter();
        yield return null;

        s.Ads.InitAdsManager();

        // On the desktop the rewarded video is the stand-in the launch settings choose; the game's sound pauses while it shows.
        _loop.Services.Register(VideoShortfallNotes.Attach(new Services.Ads.AdsManager(UI.Screens.Game.StandInVideoNetwork.FromEnvironment(_loop.Scene), new SfxPause(sound.Player), loop: _loop)
        {
            AttributionSink = (name, values) => s.Attribution.LogEvent(name, values),
        }, _loop.Services));
        yield return null;

        while (!s.GameData.IsLoadComplete)
        {
            if (s.GameData.LoadError is { } error)
            {
                // Shipped tables that don't read will not read on the next frame either.
                LoadFailure = error;
                yield break;
            }

            yield return null;
        }

        NeedDataLoadComplete = true;
        foreach (var title in _titleScene.Children.OfType<TitleScreen>().Prepend(_titleScene as TitleScreen))
        {
            title?.ShowSubtitle();
        }

        // An endless run asked for at launch comes before any main screen: its maps are decoded on a worker from now.
        if (_target is { Endless: true })
        {
            _loop.Services.TryGet<Quarrow.Game.Data.DataManager>()?.PrepareEndlessMaps();
        }

        s.UsageAnalytics.SetVersionName(s.Player.GetAppFullVersion());
        s.UsageAnalytics.Init();
        yield return null;

        s.Notifications.ClearShown();
        s.Notifications.CancelAll();
        if (s.Player.IsAlarm)
        {
            s.Notifications.ScheduleAll();
        }

        yield return null;

        s.EventAnalytics.CheckAndFixDependencies(app.OnEventAnalyticsStatus);
        s.Banners.GetNextBanner();
        _isFirstUser = s.Player.FirstUserStage0Quantity == 0;
        yield return null;

        while (_target is null && _loop.Clock.UnscaledTime - _identitySoundStart < MinTitleSeconds)
        {
            yield return null;
        }

        MainSceneLoadStart = _loop.Clock.UnscaledTime;
        var load = _loop.AsyncLoad(MainScene.NodeName, () => MainScene.Build(_loop, _target?.Play?.SkinIndex));
        while (!load.IsDone)
        {
            yield return _target is null ? _loadPoll : null;
        }

        if (load.Result is not { } main)
        {
            Log.Error("the main scene could not be built; staying on the title");
            yield break;
        }

        MainSceneNode = main;
        _loop.Scene.AddChild(main);

        // The title stays on top and keeps its background while it fades, so the main scene appears through it.
        var backdrop = _titleScene.AddChild(new NineSliceNode("FadeBackdrop", "shape/roundrect") { Size = new Vector2(20f, 30f), Border = Vector4.Zero, Color = _loop.Camera.ClearColor, SortingOrder = -1000 });
        backdrop.SetAsFirstSibling();
        _titleScene.SetAsLastSibling();
        UIStyle.SetSortingLayer(_titleScene, UIStyle.TitleLayer);
        States.UpdateCameraBGColor();
        var registry = SceneInstanceManager.Of(_loop.Services);
        if (_target is { } target)
        {
            // Asked for at launch: that run, on the game screen, as if chosen on the main screen (the first-run
            // path waits for a start without one).
            registry?.OnReadyMainScene();
            GameStarts.Open(_loop.Services, target);

            _titleScene.Destroy();
            yield break;
        }

        if (_isFirstUser)
        {
            s.Banners.RequestBannerInternal();
            if (app.GetCountryCode() == FirstRunCountry && registry?.TermsPanel is { } terms)
            {
                terms.OnAgreed = MakeFirstUserReport;
                terms.Activate();
                terms.Open();
            }
            else
            {
                MakeFirstUserReport();
            }
        }
        else
        {
            registry?.OnReadyMainScene();
            States.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Main });
        }

        _titleScene.Alpha = 1f;
        _fadeElapsed = 0f;
        while (true)
        {
            yield return null;
            _fadeElapsed += _loop.Clock.UnscaledDeltaTime;
            if (_fadeElapsed >= FadeSeconds)
            {
                break;
            }

            _titleScene.Alpha = 1f - (_fadeElapsed / FadeSeconds);
        }

        _titleScene.Alpha = 0f;
        _titleScene.Destroy();
    }

    /// <summary>A plain title: the game's name on the day background.</summary>
    public static Node BuildDefaultTitle()
    {
        var title = new Node("TitleScene");
        title.AddChild(new NineSliceNode("Background", "shape/roundrect") { Size = new Vector2(20f, 30f), Color = UIStyle.Paper });
        UIStyle.AddText(title, "Name", "Quarrow", Vector2.Zero, 1.6f, UIStyle.Ink);
        return title;
    }
}

/// <summary>The sound manager's player, as the ad manager pauses and resumes it while a video shows.</summary>
internal sealed class SfxPause(ISfxPlayer player) : Quarrow.Engine.Audio.ISoundOutput
{
    public bool IsAvailable => true;

    public void Play(string name, float volume = 1f)
    {
    }

    public void PauseAll() => player.PauseAll();

    public void ResumeAll() => player.ResumeAll();
}
