using Quarrow.Engine;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;
using Quarrow.Game.UI.Screens.Game;

namespace Quarrow.Game.App;

/// <summary>
/// The main scene's registry: the panels, pools, frames and the camera that screens reach each other through.
/// It exists while the main scene exists; a second one is ignored.
/// </summary>
public sealed class SceneInstanceManager : Behaviour
{
    private static SceneInstanceManager? _instance;

    public static SceneInstanceManager? Instance => _instance is { Node.IsDestroyed: false } i ? i : null;

    /// <summary>Whether the main scene's registry exists.</summary>
    public static bool IsInstanceValid => Instance is not null;

    /// <summary>Parent of popups made from templates.</summary>
    public Node PopupRootRTTrans { get; init; } = null!;

    /// <summary>The input-blocking overlay.</summary>
    public Node PreventEmptyTrans { get; init; } = null!;

    public Node MainScreenRectFrame { get; init; } = null!;

    public Node GameScreenRectFrame { get; init; } = null!;

    public Node MainCanvas { get; init; } = null!;

    public Node MyGoldCanvas { get; init; } = null!;

    public Node StageSelectCanvas { get; init; } = null!;

    public UIMainMenuPanel? TheUIMainMenuPanel { get; init; }

    public UIExitPanel? TheUIExitPanel { get; init; }

    public UITermsPanel? TheUITermsPanel { get; init; }

    public UISettingPanel? TheUISettingPanel { get; init; }

    public UIRatingPanel? TheUIRatingPanel { get; init; }

    /// <summary>The daily reward popup, when the build has one.</summary>
    public UIPopupPanel? TheUIDailyRewardPanel { get; set; }

    public UIShopPopupPanel? TheUIShopPopupPanel { get; init; }

    public UISequentialRewardPanel? TheUISequentialRewardPanel { get; init; }

    public UIParadeRewardPanel? TheUIParadeRewardPanel { get; init; }

    public UIGameMainPanel? TheUIGameMainPanel { get; init; }

    public UIGamePausePopupPanel? TheUIGamePausePopupPanel { get; init; }

    public ObjectPool<Node>? UICommonNotificationPool { get; init; }

    public Node? UICommonNotificationRoot { get; init; }

    /// <summary>Shown in the frame after a Game entry: the marker of the next firing point.</summary>
    public Node? FirstBallIndicTrans { get; set; }

    public Camera TheCamera { get; init; } = null!;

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
        if (_instance is { Node.IsDestroyed: false })
        {
            Log.Warning("a second SceneInstanceManager was ignored");
            return;
        }

        _instance = this;
        if (!ApplicationManager.IsInstanceNull)
        {
            FitCamera(ApplicationManager.Instance.PreferWidthScale);
        }

        MainCanvas.Active = false;
        StageSelectCanvas.Active = false;
        MyGoldCanvas.Active = false;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>Narrow screens keep the 7.2-unit width and show more height.</summary>
    internal void FitCamera(float preferWidthScale)
    {
        if (TheCamera is not null)
        {
            TheCamera.OrthographicSize = 6.4f / preferWidthScale;
        }
    }

    internal static void ResetInstance() => _instance = null;
}
