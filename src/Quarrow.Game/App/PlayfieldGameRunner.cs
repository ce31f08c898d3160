using Quarrow.Engine;
using Quarrow.Engine.Audio;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.App;

/// <summary>
/// Runs stages and endless runs on the play field inside the game screen.
/// </summary>
public sealed class PlayfieldGameRunner : IGameRunner
{
    private readonly EngineLoop _loop;
    private readonly ISoundOutput? _sound;
    private readonly StagePlayOptions? _play;

    private readonly Action<UIPopup> _onPopupChanged;
    private StagePlayScreen? _screen;

    public PlayfieldGameRunner(EngineLoop loop)
        : this(loop, null)
    {
    }

    /// <param name="play">How every run of this launch is played (a ball count, the automatic aim …); null: as the player plays.</param>
    public PlayfieldGameRunner(EngineLoop loop, ISoundOutput? sound, StagePlayOptions? play = null)
    {
        _loop = loop;
        _sound = sound;
        _play = play;
        _onPopupChanged = _ => SyncPause();
    }

    public StagePlayScreen? Screen => _screen;

    /// <summary>The tables the runs are played from; null: the run's.</summary>
    public DataManager? Data { get; init; }

    /// <summary>Where each run keeps its results; null: the player's saved data.</summary>
    public Func<IProgressStore>? Progress { get; init; }

    public void StartStage(int stageIndex) => Open(stageIndex, endless: false, _play);

    public void StartStage(int stageIndex, StagePlayOptions? play) => Open(stageIndex, endless: false, play ?? _play);

    public void StartEndless() => Open(0, endless: true, _play);

    /// <summary>Watches a replay on the game screen: its own session, driven by the recording, saving and reporting nothing.</summary>
    public void Watch(Quarrow.Game.World.Replays.Replay replay) => Open(replay.StageIndex, replay.Mode == GameModeType.Endless, null, replay);

    private void Open(int stageIndex, bool endless, StagePlayOptions? play, Quarrow.Game.World.Replays.Replay? watch = null)
    {
        EndSession();
        var registry = SceneInstanceManager.Of(_loop.Services);
        var app = _loop.Services.TryGet<ApplicationManager>();
        var data = Data ?? _loop.Services.TryGet<DataManager>();
        if (registry?.GameMainPanel is not { FieldRoot: { } root } hud || data is null)
        {
            Log.Error($"{(endless ? "the endless run" : $"stage {stageIndex}")} cannot start: the game screen or the tables are missing");
            return;
        }

        // A replay is shown in the look the screens have now (the HUD's colours follow it), whichever it was played in.
        var skin = (play?.SkinIndex ?? _play?.SkinIndex ?? app?.Services.Player.SelectedSkinIndex) == 1
            ? PlayfieldSkin.Night
            : PlayfieldSkin.Day;
        try
        {
            // The session writes clears, bests and play counts into the player's data itself.
            var own = play?.Own;
            var progress = watch is not null ? Quarrow.Game.World.Replays.ReplaySession.ProgressFor(watch)
                : own is not null ? OwnStageProgress(_loop.Services.TryGet<UserData>())
                : Progress?.Invoke() ?? (_loop.Services.TryGet<UserData>() is { } user ? new UserDataProgressStore(user, () => app?.GetCountryCode() ?? "AA") : null);
            // Results go to the application's report queue (the web API client in a real launch); an own stage's go nowhere.
            Quarrow.Game.Services.IReportService? reports = own is not null ? new Quarrow.Game.Services.MemoryReportService() : app?.Services.Reports as Quarrow.Game.Services.IReportService;
            // The run starts with the ball the player has in use (chosen in the shop).
            _screen = root.AddChild(new StagePlayScreen(_loop, data, stageIndex, skin, _sound, ballId: progress?.SelectedBallID, endless: endless, progress: progress, play: play, reports: reports, watch: watch));
            hud.Bind(_screen, IGameWallet.For(_screen.Session.Progress));
            var popups = _loop.Services.Get<PopupStack>();
            popups.Opened.AddListener(_onPopupChanged);
            popups.Closed.AddListener(_onPopupChanged);
            var session = _screen.Session;
            session.StartFailed += reason => AbandonStart(endless, reason);
            if (session.StartFailure is { } failure)
            {
                AbandonStart(endless, failure);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or DataException or DataFormatException or IOException)
        {
            Log.Error($"stage {stageIndex} could not be started", e);
            _screen = null;
            AbandonStart(endless, e.Message);
        }
    }

    /// <summary>
    /// An own stage's run keeps its results apart from the player's: the player's ball and look, the items a new
    /// profile holds, no gold, and no tutorial (it is nobody's first stage).
    /// </summary>
    private static MemoryProgressStore OwnStageProgress(UserData? user)
    {
        var progress = new MemoryProgressStore(gold: 0, itemsEach: 3);
        progress.SetLogValue(Constant.StageLastTouchIndexLogID, int.MaxValue);
        if (user is not null)
        {
            progress.SelectedBallID = user.SelectedBallID;
        }

        return progress;
    }

    // Text keys, shown in the player's language.
    public const string StageMapNotice = "UI_NOTICE_STAGE_MAP";
    public const string EndlessMapNotice = "UI_NOTICE_ENDLESS_MAP";

    /// <summary>Seconds the notice of a run that could not start stays on screen.</summary>
    public const float StartFailureNoticeSeconds = 5f;

    /// <summary>
    /// A run whose map will not load ends before it starts: the player is told and goes back to the main
    /// screen, never left on an empty board.
    /// </summary>
    private void AbandonStart(bool endless, string reason)
    {
        Log.Warning($"back to the main screen: {reason}");
        var notice = endless ? EndlessMapNotice : StageMapNotice;
        void Leave()
        {
            EndSession();
            _loop.Services.Get<SceneStateManager>().SendMessage(new SceneChangeStateMessage { NextState = SceneState.Main });
            Quarrow.Game.UI.Screens.UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(_loop.Services), notice, Quarrow.Engine.Rendering.Color32.White, StartFailureNoticeSeconds);
        }

        // Not from inside the entry into the game screen that is still running.
        _loop.Tweens.DelayedCall(0f, Leave);
    }

    public void EndSession()
    {
        if (_loop.Services.TryGet<PopupStack>() is { } popups)
        {
            popups.Opened.RemoveListener(_onPopupChanged);
            popups.Closed.RemoveListener(_onPopupChanged);
        }
        if (_screen is not null)
        {
            _screen.Destroy();
            _screen = null;

            // A volley's speed-up belongs to the run: the main screen goes on at normal speed.
            _loop.Clock.TimeScale = 1f;
        }
    }

    /// <summary>The session's volley clock stops while the pause popup is up.</summary>
    private void SyncPause()
    {
        if (_screen is { IsDestroyed: false } screen)
        {
            var pause = SceneInstanceManager.Of(_loop.Services)?.GamePausePanel;
            screen.Session.IsPausePopupShowing = pause is not null && pause.IsInStack;
        }
    }
}
