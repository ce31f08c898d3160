using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Online;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens;

/// <summary>The states of the cloud save and load popup.</summary>
public enum SaveLoadState
{
    Working,
    SaveComplete,
    SaveFailed,
    LoadOffer,
    NothingToLoad,
    Loading,
}

/// <summary>
/// Shows a cloud save or load while it runs and how it ended, and asks before a load replaces the player's
/// data. Screen input is blocked while it is up.
/// </summary>
public sealed class UISaveLoadPanel : UIPopupPanel
{
    private bool _blocking;
    private Action? _yes;
    private GpgsManager _cloud = null!;

    public UIButton YesBtn { get; private set; } = null!;

    public UIButton CloseBtn { get; private set; } = null!;

    public Node ProgressAnim { get; private set; } = null!;

    public TextNode textContent { get; private set; } = null!;

    public TextNode textTitle { get; private set; } = null!;

    public TextNode YesBtnText => YesBtn.Label;

    /// <summary>The slot offered for loading.</summary>
    public SavedGameMetadata? lastGamedata { get; private set; }

    public SaveLoadState State { get; private set; }

    /// <summary>The content text's key of the current state.</summary>
    public string ContentKey { get; private set; } = "";

    /// <summary>The yes button's label key of the current state ("" while hidden).</summary>
    public string YesKey { get; private set; } = "";

    /// <param name="cloud">The run's cloud slot, which an offered load reads.</param>
    public static UISaveLoadPanel Create(Node popupRoot, GpgsManager cloud)
    {
        UISaveLoadPanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UISaveLoadPanel", "SETTING_08", new Vector2(6.2f, 5.2f), out var body, () => panel.Close());
        panel = node.AddBehaviour(new UISaveLoadPanel { _cloud = cloud });
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;
        panel.textTitle = (TextNode)body.FindChild("Title")!;
        panel.textContent = UIStyle.AddText(body, "Content", "", new Vector2(0f, 0.35f), 0.32f, UIStyle.Ink, 5.4f);
        panel.ProgressAnim = body.AddChild(new Node("ProgressAnim"));
        for (var i = 0; i < 3; i++)
        {
            panel.ProgressAnim.AddChild(new SpriteNode("Dot" + i, "shape/circle") { Size = new Vector2(0.28f, 0.28f), LocalPosition = new Vector2((i - 1) * 0.55f, -1.3f), Color = UIStyle.Deep });
        }

        panel.YesBtn = MenuDialog.Button(body, "YesBtn", "COMMON_03", new Vector2(0f, -1.5f), new Vector2(3.2f, 0.8f), UIStyle.Deep, panel.OnClickYes);
        return panel;
    }

    /// <summary>Shows the working state under the title <paramref name="TitleTextKey"/>.</summary>
    public void Open(string TitleTextKey)
    {
        Activate();
        base.Open();
        if (!_blocking && Node.TryResolve<ApplicationManager>() is { } app)
        {
            app.SetPreventEmpty(true);
            _blocking = true;
        }

        textTitle.Localize(TitleTextKey);
        lastGamedata = null;
        Show(SaveLoadState.Working, "COMMON_33", null, null);
    }

    public override bool Close()
    {
        if (_blocking && Node.TryResolve<ApplicationManager>() is { } app)
        {
            app.SetPreventEmpty(false);
        }

        _blocking = false;
        return base.Close();
    }

    public void OnSaveComplete() => Show(SaveLoadState.SaveComplete, "SETTING_09", "COMMON_03", () => Close());

    public void OnSaveFailure() => Show(SaveLoadState.SaveFailed, "DISCONNECT_01", "COMMON_03", () => Close());

    /// <summary>A found slot is offered; none means nothing to load.</summary>
    public void OnLoadCheck(SavedGameMetadata? game)
    {
        lastGamedata = game;
        if (game is null)
        {
            OnNothingToLoad();
        }
        else
        {
            Show(SaveLoadState.LoadOffer, "SETTING_12", "SETTING_10", OnLoad);
        }
    }

    public void OnNothingToLoad() => Show(SaveLoadState.NothingToLoad, "SETTING_13", "COMMON_03", () => Close());

    /// <summary>Starts reading the offered slot.</summary>
    public void OnLoad()
    {
        Show(SaveLoadState.Loading, "SETTING_11", "COMMON_03", () => Close());
        if (lastGamedata is { } game)
        {
            _cloud.LoadGame(game);
        }
    }

    public void OnClickYes() => _yes?.Invoke();

    private void Show(SaveLoadState state, string contentKey, string? yesKey, Action? yes)
    {
        State = state;
        ContentKey = contentKey;
        YesKey = yesKey ?? "";
        _yes = yes;
        textContent.Localize(contentKey);

        // The blocker covers the whole screen, this popup's buttons too: it stays up only while the work runs.
        if (state != SaveLoadState.Working && _blocking && Node.TryResolve<ApplicationManager>() is { } app)
        {
            app.SetPreventEmpty(false);
            _blocking = false;
        }

        ProgressAnim.Active = state == SaveLoadState.Working;
        YesBtn.Node.Active = yesKey is not null;
        CloseBtn.Node.Active = state != SaveLoadState.Working;
        if (yesKey is not null)
        {
            YesBtn.Label.Localize(yesKey);
        }
    }
}

/// <summary>
/// The settings panel's cloud buttons: what each outcome shows, and a load that replaces the data. A launch with a
/// cloud slot registers one on the run's services; without it the two buttons say the cloud is not ready.
/// </summary>
/// <param name="cloud">The run's cloud slot.</param>
/// <param name="backupPath">Where a replaced local copy is kept before a cloud copy takes its place.</param>
public sealed class SaveLoadFlow(GpgsManager cloud, Func<string> backupPath)
{
    private UISaveLoadPanel? _panel;

    public UISaveLoadPanel? Panel => _panel is { IsDestroyed: false } p ? p : null;

    /// <summary>Opens the panel for a save (true) or a load (false) and starts it; <paramref name="from"/>: the settings panel's node.</summary>
    public void Open(bool save, Node from)
    {
        if (Panel is not { } panel)
        {
            if (SceneInstanceManager.Of(from)?.TheUISettingPanel?.Node.Parent is not { } root)
            {
                return;
            }

            panel = _panel = UISaveLoadPanel.Create(root, cloud);

            // Made after the menu's popups, it joins their layer so it is drawn and pressed above them.
            UIStyle.SetSortingLayer(panel.Node, root.SortingLayer);
        }

        if (save)
        {
            panel.Open("SETTING_08");
            cloud.OnSaveWorkSuccess = (_, _) => panel.OnSaveComplete();
            cloud.OnSaveWorkFail = panel.OnSaveFailure;
            cloud.SaveGame();
            return;
        }

        panel.Open("SETTING_10");
        cloud.OnLoadCheck = panel.OnLoadCheck;
        cloud.OnSaveWorkFail = panel.OnNothingToLoad;
        cloud.OnSaveWorkSuccess = (data, _) =>
        {
            var path = backupPath();
            if (data is null || panel.Node.TryResolve<PlayerSaves>() is not { } saves || !CloudSaves.Restore(saves, data, path))
            {
                panel.OnNothingToLoad();
                return;
            }

            panel.Close();
            SceneInstanceManager.Of(panel.Node)?.TheUISettingPanel?.Close();
            panel.Node.TryResolve<SceneStateManager>()?.SendMessage(new SceneChangeStateMessage { TheSceneState = SceneState.Main, StringValue = "NoInterstitialAds" });
        };
        cloud.LoadGame();
    }
}
