using Quarrow.Engine;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;
using Quarrow.Game.UI.Screens.Game;

namespace Quarrow.Game.App;

/// <summary>
/// The main scene's registry: the panels, pools, frames and the camera that screens reach each other through.
/// It is registered on the run's services while the main scene exists; a second one is ignored.
/// </summary>
public sealed class SceneInstanceManager : Behaviour
{
    /// <summary>The run's registry of the main scene, while that scene exists; else null.</summary>
    public static SceneInstanceManager? Of(ServiceRegistry? run) => run?.TryGet<SceneInstanceManager>() is { Node.IsDestroyed: false } i ? i : null;

    /// <summary>The registry of the main scene of the run <paramref name="node"/> is in, while that scene exists; else null.</summary>
    public static SceneInstanceManager? Of(Node? node) => node?.TryResolve<SceneInstanceManager>() is { Node.IsDestroyed: false } i ? i : null;

    /// <summary>The run's services, where this registry is found and where it finds the application.</summary>
    public ServiceRegistry Run { get; init; } = null!;

    /// <summary>Parent of popups made from templates.</summary>
    public Node PopupRootRTTrans { get; init; } = null!;

    /// <summary>The input-blocking overlay.</summary>
    public Node PreventEmptyTrans { get; init; } = null!;

    public Node MainScreenRectFrame { get; init; } = null!;

    public Node GameScreenRectFrame { get; init; } = null!;

    public Node MainCanvas { get; init; } = null!;

    public Node MyGoldCanvas { get; init; } = null!;

    public Node StageSelectCanvas { get; init; } = null!;

    public UIMainMenuPanel? MainMenuPanel { get; init; }

    public UIExitPanel? ExitPanel { get; init; }

    public UITermsPanel? TermsPanel { get; init; }

    public UISettingPanel? SettingPanel { get; init; }

    public UIReplayListPanel? ReplayListPanel { get; init; }

    public UIRatingPanel? RatingPanel { get; init; }

    /// <summary>The daily reward popup, when the build has one.</summary>
    public UIPopupPanel? DailyRewardPanel { get; set; }

    public UIShopPopupPanel? ShopPanel { get; init; }

    public UISequentialRewardPanel? SequentialRewardPanel { get; init; }

    public UIParadeRewardPanel? ParadeRewardPanel { get; init; }

    public UIGameMainPanel? GameMainPanel { get; init; }

    public UIGamePausePopupPanel? GamePausePanel { get; init; }

    public ObjectPool<Node>? UICommonNotificationPool { get; init; }

    public Node? UICommonNotificationRoot { get; init; }

    /// <summary>Shown in the frame after a Game entry: the marker of the next firing point.</summary>
    public Node? FirstBallIndicTrans { get; set; }

    public Camera MainCamera { get; init; } = null!;

    public void SetPreventOverlay(bool shown) => PreventEmptyTrans.Active = shown;

    /// <summary>Enables the main screen's canvases once the main scene is ready.</summary>
    public void OnReadyMainScene()
    {
        MainCanvas.Active = true;
        StageSelectCanvas.Active = true;
        MyGoldCanvas.Active = true;
    }

    /// <summary>Loads a picture asynchronously; the action gets it, or null when the path is no picture.</summary>
    public void LoadResourceIconAsync(string iconPath, Action<Picture?> loadCompletedAction)
    {
        var request = Node.Resolve<Resources>().LoadAsync(iconPath);
        Node.Resolve<ResourceAsyncLoader>().RegistLoader(request, done => loadCompletedAction(done.Result as Picture));
    }

    protected override void OnAttached()
    {
        if (Of(Run) is not null)
        {
            Log.Warning("a second SceneInstanceManager was ignored");
            return;
        }

        Run.Register(this);
        if (Run.TryGet<ApplicationManager>() is { } app)
        {
            FitCamera(app.PreferWidthScale);
        }

        MainCanvas.Active = false;
        StageSelectCanvas.Active = false;
        MyGoldCanvas.Active = false;
    }

    protected override void OnDestroyed()
    {
        Run.Unregister(this);
    }

    /// <summary>Narrow screens keep the 7.2-unit width and show more height.</summary>
    internal void FitCamera(float preferWidthScale)
    {
        if (MainCamera is not null)
        {
            MainCamera.OrthographicSize = 6.4f / preferWidthScale;
        }
    }
}
