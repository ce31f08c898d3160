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

    private readonly Action<UIPopup> _onPopupChanged;
    private StagePlayScreen? _screen;

    public PlayfieldGameRunner(EngineLoop loop)
        : this(loop, null)
    {
    }

    public PlayfieldGameRunner(EngineLoop loop, ISoundOutput? sound)
    {
        _loop = loop;
        _sound = sound;
        _onPopupChanged = _ => SyncPause();
    }

    public StagePlayScreen? Screen => _screen;

    public void StartStage(int stageIndex) => Open(stageIndex, endless: false);

    public void StartEndless() => Open(0, endless: true);

    private void Open(int stageIndex, bool endless)
    {
        EndSession();
        if (SceneInstanceManager.Instance?.TheUIGameMainPanel?.FieldRoot is not { } root || _loop.Services.TryGet<DataManager>() is not { } tables)
        {
            Log.Error($"{(endless ? "the endless run" : $"stage {stageIndex}")} cannot start: the game screen or the tables are missing");
            return;
        }

        var skin = !ApplicationManager.IsInstanceNull && ApplicationManager.Instance.Services.Player.SelectedSkinIndex == 1
            ? PlayfieldSkin.Night
            : PlayfieldSkin.Day;
        try
        {
            // The session writes clears, bests and play counts into the player's data itself.
            var progress = _loop.Services.TryGet<UserData>() is { } user ? new UserDataProgressStore(user, () => ApplicationManager.Instance.GetCountryCode()) : null;
            // The run starts with the ball the player has in use (chosen in the shop).
            _screen = root.AddChild(new StagePlayScreen(_loop, tables, stageIndex, skin, _sound, ballId: progress?.SelectedBallID, endless: endless, progress: progress));
            SceneInstanceManager.Instance.TheUIGameMainPanel.Bind(_screen, IGameWallet.For(_screen.Session.Progress));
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

    public const string StageMapNotice = "This stage could not be loaded: its map is damaged. Please reinstall the game.";
    public const string EndlessMapNotice = "The endless mode could not be loaded: one of its maps is damaged. Please reinstall the game.";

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
            SceneStateManager.Instance.SendMessage(new SceneChangeStateMessage { TheSceneState = SceneState.Main });
            Quarrow.Game.UI.Screens.UIMainMenuPanel.ShowNotifyMessage(notice, Quarrow.Engine.Rendering.Color32.White, StartFailureNoticeSeconds);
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
            var pause = SceneInstanceManager.Instance?.TheUIGamePausePopupPanel;
            screen.Session.IsPausePopupShowing = pause is not null && pause.IsInStack;
        }
    }
}
