using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Game.Util;
using Quarrow.Game.World;
using System.Collections.Immutable;

namespace Quarrow.Game.App;

/// <summary>
/// The scene state machine: Title, Main and Game. Screens switch it with a <see cref="SceneChangeStateMessage"/>;
/// entering a state shows its frame and panels and, for Game, starts the run in the same frame.
/// </summary>
public sealed class SceneStateManager : IMessageService, IUpdatable
{
    public static readonly Color32 DarkSkinColor = Color32.FromHex("#1F2427");
    public static readonly Color32 LightSkinColor = Color32.FromHex("#ECE5D1");

    // Developer keys in the order they are looked at; the first one down acts.
    private static readonly ImmutableArray<int> _developerKeys = [1, 2, 3, 5, 6, 7, 9];

    private readonly EngineLoop _loop;
    private bool _isCachingGameScene;
    private BT_GameStateParam _gameStateParam;

    /// <summary>The scene states of the run on <paramref name="loop"/>, updated by it each frame (the composition root makes it).</summary>
    public SceneStateManager(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _loop = loop;
        loop.Register(this);
    }

    private ApplicationManager? App => _loop.Services.TryGet<ApplicationManager>();

    private SceneInstanceManager? Registry => SceneInstanceManager.Of(_loop.Services);

    public SceneState CurrentState { get; private set; } = SceneState.Title;

    /// <summary>Rewards waiting to be shown as flying icons, oldest first.</summary>
    public Queue<UserRewardInfo> UserRewardInfoQueue { get; } = new();

    /// <summary>Where queued rewards go, one per frame (the main menu's flying icons); while null they wait.</summary>
    public Action<UserRewardInfo>? RewardDirector { get; set; }

    /// <summary>Whether a digit key is down this frame; set by the host. Only read when developer keys are on.</summary>
    public Func<int, bool>? DigitKeyDown { get; set; }

    /// <summary>Runs once, on the first Game entry: effects are spawned off screen so their first real use does not stall.</summary>
    public Action? GameSceneWarmUp { get; set; }

    public BT_GameStateParam GameStateParam => _gameStateParam;

    /// <summary>Sets the state without running entry actions.</summary>
    public void ChangeState(SceneState newState) => CurrentState = newState;

    /// <summary>Sets the state in the next frame, without entry actions.</summary>
    public void ChangeStateLazy(SceneState newState)
    {
        _loop.Tweens.DelayedCall(0f, () => CurrentState = newState);
    }

    public void SendMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var name = message.GetType().Name;
        if (name != nameof(SceneChangeStateMessage) || message is not SceneChangeStateMessage change)
        {
            Log.Error(name);
            return;
        }

        switch (change.NextState)
        {
            case SceneState.Game:
                _gameStateParam.lastStageIndex = change.IntValue;
                _gameStateParam.gameModeType = change.GameModeKind;
                _gameStateParam.isFirstGameUser = change.IsFirstGameUser;
                _watch = change.Watch;
                _gameStateParam.play = change.Play;
                EnterGame();
                break;
            case SceneState.Main:
                EnterMain(change.StringValue);
                break;
        }
    }

    /// <summary>The camera's clear colour from the selected skin.</summary>
    public void UpdateCameraBGColor()
    {
        if (Registry is not { } registry || App is not { } app)
        {
            return;
        }

        registry.MainCamera.ClearColor = app.Services.Player.SelectedSkinIndex switch
        {
            1 => DarkSkinColor,
            0 => LightSkinColor,
            _ => Color32.White,
        };
    }

    public void Update()
    {
        // A day that starts while the game is open is noticed without a restart.
        if (_loop.Services.Get<GameClock>().PollDayChanged())
        {
            OnDayChanged();
        }

        // Per-state behaviour would tick here; the states themselves are entered only through messages.
        // Rewards wait until the main screen listens: one earned before it exists is shown once it does.
        if (UserRewardInfoQueue.Count > 0 && RewardDirector is { } director)
        {
            director(UserRewardInfoQueue.Dequeue());
        }

        if (App is { } app && app.Services.Settings.DeveloperKeys && DigitKeyDown is { } down)
        {
            foreach (var key in _developerKeys)
            {
                if (down(key))
                {
                    OnDeveloperKey(app, key);
                    break;
                }
            }
        }
    }

    /// <summary>The local day changed: the main screen re-reads its gifts and offers a daily reward that became due.</summary>
    public void OnDayChanged()
    {
        if (CurrentState != SceneState.Main)
        {
            return;
        }

        Registry?.MainMenuPanel?.OnDayChanged();
        OfferDailyReward();
    }

    /// <summary>The day the daily reward was last offered; it is offered on the first main-screen entry of a day on which it is due.</summary>
    private long _dailyOfferedDay = long.MinValue;

    private void OfferDailyReward()
    {
        var app = App;
        var today = _loop.Services.Get<GameClock>().TodayTicks;
        if (app is null || _dailyOfferedDay == today || !app.Services.Player.IsDailyRewardDue)
        {
            return;
        }

        _dailyOfferedDay = today;
        if (Registry?.DailyRewardPanel is { } daily)
        {
            daily.Activate();
            daily.Open();
        }
        else
        {
            Log.Info("the daily reward is due but this scene has no daily reward popup");
        }
    }

    private void EnterMain(string? openingMethod)
    {
        _ = openingMethod;
        var app = App;
        var registry = Registry;
        var wasGame = CurrentState == SceneState.Game;
        OfferDailyReward();

        app?.Services.Banners.RequestBannerInternal();
        app?.Services.Banners.GetNextBanner();

        // While the main screen shows, a worker decodes the endless maps, so the endless button starts at once.
        _loop.Services.TryGet<Quarrow.Game.Data.DataManager>()?.PrepareEndlessMaps();
        CurrentState = SceneState.Main;
        if (wasGame)
        {
            app?.Services.Session.EndSession();
        }

        // The play field may have painted the camera its own colour.
        UpdateCameraBGColor();

        if (registry is null)
        {
            return;
        }

        registry.MainScreenRectFrame.Active = true;
        registry.GameScreenRectFrame.Active = false;
        registry.MainMenuPanel?.Activate();
        registry.MainMenuPanel?.Open();
        registry.GameMainPanel?.Deactivate();
    }

    private Quarrow.Game.World.Replays.Replay? _watch;

    private void EnterGame()
    {
        CurrentState = SceneState.Game;
        var registry = Registry;
        if (!_isCachingGameScene)
        {
            _isCachingGameScene = true;
            try
            {
                GameSceneWarmUp?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error("warming up the game screen failed", e);
            }
        }

        if (registry is not null)
        {
            registry.MainScreenRectFrame.Active = false;
            registry.GameScreenRectFrame.Active = true;
            registry.MainMenuPanel?.Deactivate();
            registry.GameMainPanel?.Activate();
            registry.GameMainPanel?.Open();
            if (registry.FirstBallIndicTrans is { } indicator)
            {
                _loop.Tweens.DelayedCall(0f, () => indicator.Active = true);
            }
        }

        if (App is not { } app)
        {
            return;
        }

        var session = app.Services.Session;
        if (_watch is { } replay)
        {
            _watch = null;
            session.Watch(replay);
            return;
        }

        switch (_gameStateParam.gameModeType)
        {
            case GameModeType.Endless:
                session.StartEndless();
                break;
            case GameModeType.Normal:
                session.StartStage(_gameStateParam.lastStageIndex, _gameStateParam.play);
                break;
        }
    }

    private void OnDeveloperKey(ApplicationManager app, int key)
    {
        var player = app.Services.Player;
        if (player is not IPlayerDeveloperActions dev)
        {
            Log.Info($"developer key {key}: the player's data does not take developer changes");
            return;
        }

        switch (key)
        {
            case 1:
                dev.ResetTimedGifts();
                break;
            case 2:
                dev.MakeDailyRewardDue();
                if (Registry?.DailyRewardPanel is { } daily)
                {
                    daily.Activate();
                    daily.Open();
                }

                break;
            case 5:
                dev.SetStarBalance(999);
                break;
            default:
                Log.Info($"developer key {key}: nothing to show on this screen yet");
                break;
        }
    }
}

/// <summary>Changes the developer keys make to the player's data; only used when developer keys are on.</summary>
public interface IPlayerDeveloperActions
{
    /// <summary>Both gift ladders back to day 0.</summary>
    void ResetTimedGifts();

    /// <summary>The daily reward's reset mark to just before today's midnight.</summary>
    void MakeDailyRewardDue();

    void SetStarBalance(int stars);
}
