using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens;

/// <summary>Builds the dialog frame the plain popups share: a dimmed backdrop, a plate and a title.</summary>
internal static class DialogFrame
{
    public static Node Build(Node parent, string name, string title, float height)
    {
        var node = parent.AddChild(new Node(name) { Active = false });
        UIStyle.AddBackdrop(node, UIStyle.Dim);
        var body = node.AddChild(new Node("Body"));
        body.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2(5.8f, height), Border = new Vector4(0.3f), Color = UIStyle.Paper });
        UIStyle.AddText(body, "Title", title, new Vector2(0f, (height / 2f) - 0.7f), 0.5f, UIStyle.Ink, 5.4f);
        UIStyle.AddPopupAnimator(body, name);
        return node;
    }
}

/// <summary>"Quit the game?" with yes and no; the back key closes it.</summary>
public sealed class UIExitPanel : UIPopupPanel
{
    public UIButton YesButton { get; private set; } = null!;

    public UIButton NoButton { get; private set; } = null!;

    public static UIExitPanel Create(Node popupRoot)
    {
        var node = DialogFrame.Build(popupRoot, "UIExitPanel", "Quit the game?", 3.4f);
        var body = node.FindChild("Body")!;
        var panel = node.AddBehaviour(new UIExitPanel());
        panel.YesButton = UIButton.Create(body, "YesBtn", "Quit", new Vector2(-1.3f, -0.6f), new Vector2(2.2f, 0.9f), UIStyle.Accent, panel.OnClickYesBtn);
        panel.NoButton = UIButton.Create(body, "NoBtn", "Stay", new Vector2(1.3f, -0.6f), new Vector2(2.2f, 0.9f), UIStyle.Deep, () => panel.Close());
        ((TextNode)body.FindChild("Title")!).Localize("UI_EXIT_GAME");
        panel.YesButton.Label.Localize("COMMON_01");
        panel.NoButton.Label.Localize("COMMON_02");
        return panel;
    }

    public void OnClickYesBtn()
    {
        Close();
        ApplicationManager.Instance.RequestQuit();
    }
}

/// <summary>The pause popup of a run: resume, or leave the run for the main screen. Game time stands still while it is open.</summary>
public sealed class UIGamePausePopupPanel : UIPopupPanel
{
    private float _timeScaleBefore = 1f;
    private bool _paused;

    public UIButton ResumeButton { get; private set; } = null!;

    public UIButton MainMenuButton { get; private set; } = null!;

    public static UIGamePausePopupPanel Create(Node popupRoot)
    {
        var node = DialogFrame.Build(popupRoot, "UIGamePausePopupPanel", "Paused", 4.4f);
        var body = node.FindChild("Body")!;
        var panel = node.AddBehaviour(new UIGamePausePopupPanel());
        panel.ResumeButton = UIButton.Create(body, "ResumeBtn", "Resume", new Vector2(0f, 0.1f), new Vector2(4.2f, 0.9f), UIStyle.Leaf, () => panel.Close());
        panel.MainMenuButton = UIButton.Create(body, "MainMenuBtn", "Main menu", new Vector2(0f, -1.1f), new Vector2(4.2f, 0.9f), UIStyle.Deep, panel.OnClickMainMenuBtn);
        return panel;
    }

    public override void Open()
    {
        base.Open();
        if (!_paused)
        {
            _paused = true;
            _timeScaleBefore = EngineTime.TimeScale;
            EngineTime.TimeScale = 0f;
        }
    }

    public override bool CloseImmediately()
    {
        if (_paused)
        {
            _paused = false;
            EngineTime.TimeScale = _timeScaleBefore;
        }

        return base.CloseImmediately();
    }

    public void OnClickMainMenuBtn()
    {
        Close();
        SceneStateManager.Instance.SendMessage(new SceneChangeStateMessage { TheSceneState = SceneState.Main });
    }
}

/// <summary>
/// The terms a first-run player accepts before the first stage where the law asks for it: the two agreements
/// scroll in their own frames, each with its tick. Both must be ticked; then the first-run report is made and
/// the first stage starts. The back key cannot dismiss it.
/// </summary>
public sealed class UITermsPanel : UIPopupPanel
{
    private bool _terms;
    private bool _privacy;

    public UIButton TermsButton { get; private set; } = null!;

    public UIButton PrivacyButton { get; private set; } = null!;

    public UIButton StartButton { get; private set; } = null!;

    public UIScrollingText Agreement1TexLoc { get; private set; } = null!;

    public UIScrollingText Agreement2TexLoc { get; private set; } = null!;

    /// <summary>Runs once both agreements are accepted.</summary>
    public Action? OnAgreed { get; set; }

    public int _checkedCount => (_terms ? 1 : 0) + (_privacy ? 1 : 0);

    public static UITermsPanel Create(Node popupRoot)
    {
        var node = MenuDialog.Build(popupRoot, "UITermsPanel", "UI_TERMS", new Vector2(6.7f, 11.4f), out var body, null);
        var panel = node.AddBehaviour(new UITermsPanel());
        UIStyle.AddText(body, "Desc", "", new Vector2(0f, 4.3f), 0.28f, UIStyle.Ink, 6f).Localize("UI_TERMS_DESC");
        panel.Agreement1TexLoc = UIScrollingText.Create(body, "Agreement1", new Vector2(0f, 2.35f), new Vector2(6.0f, 2.8f), 0.24f);
        panel.TermsButton = Tick(body, "TermsBtn", "UI_TERMS", new Vector2(0f, 0.5f), () => panel.Toggle(ref panel._terms));
        panel.Agreement2TexLoc = UIScrollingText.Create(body, "Agreement2", new Vector2(0f, -1.45f), new Vector2(6.0f, 2.8f), 0.24f);
        panel.PrivacyButton = Tick(body, "PrivacyBtn", "UI_PRIVACY", new Vector2(0f, -3.3f), () => panel.Toggle(ref panel._privacy));
        panel.StartButton = MenuDialog.Button(body, "StartBtn", "UI_AGREE", new Vector2(0f, -4.55f), new Vector2(4.2f, 0.85f), UIStyle.Accent, panel.OnClickStartBtn, 0.34f);
        panel.Refresh();
        return panel;
    }

    private static UIButton Tick(Node body, string name, string key, Vector2 at, Action onClick)
    {
        var button = MenuDialog.Button(body, name, key, at, new Vector2(6.0f, 0.72f), UIStyle.Locked, onClick, 0.28f);
        button.Label.LocalPosition = new Vector2(0.35f, 0f);
        button.Node.AddChild(new NineSliceNode("Box", "shape/roundrect") { LocalPosition = new Vector2(-2.55f, 0f), Size = new Vector2(0.46f), Border = new Vector4(0.1f), Color = Color32.White });
        button.Node.AddChild(new SpriteNode("Check", "shape/star") { LocalPosition = new Vector2(-2.55f, 0f), Size = new Vector2(0.34f), Color = UIStyle.Accent, Active = false });
        return button;
    }

    public bool IsAccepted => _terms && _privacy;

    public override void Open()
    {
        base.Open();
        _terms = false;
        _privacy = false;
        Agreement1TexLoc.Show("TERMS_01_TEXT");
        Agreement2TexLoc.Show("TERMS_02_TEXT");
        Refresh();
    }

    public void OnClickStartBtn()
    {
        if (!IsAccepted)
        {
            return;
        }

        Close();
        OnAgreed?.Invoke();
    }

    /// <summary>The player has not agreed yet: the dialog stays.</summary>
    public override bool Close() => IsAccepted && base.Close();

    private void Toggle(ref bool value)
    {
        value = !value;
        Refresh();
    }

    private void Refresh()
    {
        foreach (var (button, on) in new[] { (TermsButton, _terms), (PrivacyButton, _privacy) })
        {
            button.Color = on ? UIStyle.Leaf : UIStyle.Locked;
            button.Node.FindChild("Check")!.Active = on;
        }

        StartButton.Interactable = IsAccepted;
    }
}

/// <summary>The game screen's top bar: the pause button and what is being played.</summary>
public sealed class UIGameMainPanel : UIPanel
{
    public UIButton PauseButton { get; private set; } = null!;

    /// <summary>Parent of the play field's objects.</summary>
    public Node FieldRoot { get; private set; } = null!;

    public static UIGameMainPanel Create(Node gameFrame)
    {
        var field = gameFrame.AddChild(new Node("GameField"));
        var hud = gameFrame.AddChild(new Node("UIGameMainPanel"));
        var panel = hud.AddBehaviour(new UIGameMainPanel());
        panel.FieldRoot = field;
        panel.PauseButton = UIButton.Create(hud, "PauseBtn", "II", new Vector2(3.0f, 5.95f), new Vector2(0.9f, 0.7f), UIStyle.Deep, panel.OnClickPauseBtn, 0.4f);
        return panel;
    }

    public void OnClickPauseBtn()
    {
        if (SceneInstanceManager.Instance?.TheUIGamePausePopupPanel is { } pause)
        {
            pause.Activate();
            pause.Open();
        }
    }
}
