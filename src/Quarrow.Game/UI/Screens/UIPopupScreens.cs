/*
 * Holds the frame for plain popups and three popups: the quit question, the pause dialog and the
 * terms dialog. Each popup has a static Create that builds its nodes under a popup root, attaches
 * the panel and wires the buttons to it. The quit and pause popups start from DialogFrame and find
 * its children by name, while the terms popup uses MenuDialog. The pause popup reaches the game
 * screen through Bind and holds the run's clock at 0 from Open to CloseImmediately. The terms
 * popup refuses to close until both ticks are set; its start button then closes it and runs
 * OnAgreed.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;

namespace Quarrow.Game.UI.Screens;

/// <summary>Builds the dialog frame the plain popups share: a dimmed backdrop, a plate and a title.</summary>
internal static class DialogFrame
{
    /// <summary>
    /// Returns the outer node, inactive until opened. Callers look up its children "Body", "Title"
    /// and "Plate" by name, so renaming one here breaks them or drops their styling. The title sits
    /// 0.7 below the plate's top edge: a height of 3.4 puts it at y = 1.0.
    /// </summary>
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
        // Close returns a bool, so it is wrapped in a lambda that drops the result.
        panel.NoButton = UIButton.Create(body, "NoBtn", "Stay", new Vector2(1.3f, -0.6f), new Vector2(2.2f, 0.9f), UIStyle.Deep, () => panel.Close());
        ((TextNode)body.FindChild("Title")!).Localize("UI_EXIT_GAME");
        panel.YesButton.Label.Localize("COMMON_01");
        panel.NoButton.Label.Localize("COMMON_02");
        return panel;
    }

    public void OnClickYesBtn()
    {
        Close();
        Node.Resolve<ApplicationManager>().RequestQuit();
    }
}

/// <summary>
/// The pause popup of a run: resume, restart, leave for the main screen (after a yes/no question) and the sound
/// effects switch. Game time stands still while it is open; resuming restores the speed the volley had.
/// </summary>
public sealed class UIGamePausePopupPanel : UIPopupPanel
{
    /// <summary>
    /// The speed to give back on closing; Open stores it just before stopping the clock.
    /// </summary>
    private float _timeScaleBefore = 1f;
    /// <summary>
    /// True while this popup holds the clock at 0. It guards both ends: a repeated Open does not
    /// save 0 as the speed to restore, and a repeated CloseImmediately does not write an old speed
    /// over a running game.
    /// </summary>
    private bool _paused;

    // The run's clock the pause stops; kept from the opening, since leaving destroys the popup's node.
    private EngineClock? _clock;

    /// <summary>
    /// Uses the clock that Open stored, or else takes the one of the node's scene and keeps it. The
    /// result is null when neither exists.
    /// </summary>
    private EngineClock? RunClock => _clock ??= Node.Scene?.Clock;
    /// <summary>
    /// Set by Bind. While it is null the popup shows no stage number, shows the sound as on, leaves
    /// without asking, and its retry button closes without restarting anything.
    /// </summary>
    private UIGameMainPanel? _hud;

    public UIButton ResumeButton { get; private set; } = null!;

    public UIButton RetryButton { get; private set; } = null!;

    public UIButton MainMenuButton { get; private set; } = null!;

    public UIButton SoundButton { get; private set; } = null!;

    public TextNode StageText { get; private set; } = null!;

    public static UIGamePausePopupPanel Create(Node popupRoot)
    {
        var node = DialogFrame.Build(popupRoot, "UIGamePausePopupPanel", "", 6.4f);
        var body = node.FindChild("Body")!;
        // Restyles the shared plate for this popup. The type test means a missing or different
        // child is left alone instead of failing.
        if (body.FindChild("Plate") is NineSliceNode plate)
        {
            plate.Sprite = GameSprites.Panel;
            plate.Border = new Vector4(0.42f);
            plate.Color = GamePanels.Paper;
        }

        if (body.FindChild("Title") is TextNode title)
        {
            title.LocalPosition = new Vector2(0f, 2.45f);
            title.Localize("UI_PAUSE");
        }

        var panel = node.AddBehaviour(new UIGamePausePopupPanel());
        panel.StageText = GamePanels.Number(body, "StageText", new Vector2(0f, 1.8f), 0.32f, GamePanels.Muted);
        panel.ResumeButton = GameButton.Create(body, "ResumeBtn", "", GameSprites.Play, new Vector2(0f, 0.85f), new Vector2(4.4f, 0.95f), GamePanels.Green, () => panel.Close()).LocalizeLabel("UI_RESUME");
        panel.RetryButton = GameButton.Create(body, "RetryBtn", "", GameSprites.Retry, new Vector2(0f, -0.3f), new Vector2(4.4f, 0.95f), GamePanels.Blue, panel.OnClickRetryBtn).LocalizeLabel("UI_RETRY");
        panel.MainMenuButton = GameButton.Create(body, "GotoMainBtn", "", GameSprites.Home, new Vector2(0f, -1.45f), new Vector2(4.4f, 0.95f), GamePanels.Slate, panel.OnClickMainMenuBtn).LocalizeLabel("PAUSE_02");
        panel.SoundButton = GameButton.Create(body, "SFXToggle", "", GameSprites.SoundOn, new Vector2(0f, -2.5f), new Vector2(3.4f, 0.8f), GamePanels.Purple, panel.OnClickSoundBtn, 0.28f);
        return panel;
    }

    /// <summary>The game screen this pause belongs to (its stage, its player data).</summary>
    public void Bind(UIGameMainPanel hud) => _hud = hud;

    public override void Open()
    {
        base.Open();
        var session = _hud?.Session;
        // The stage line is for normal mode. StageIndex counts from 0, so index 4 is shown as 5.
        var stage = session is not null && session.TheWorld.LastGameModeType == GameModeType.Normal;
        StageText.Node().Active = stage;
        if (stage)
        {
            StageText.LocalizeFormat("UI_STAGE", session!.StageIndex + 1);
        }

        ShowSound();
        // The current speed has to be read before it is replaced by 0: a volley running at 2 then
        // gets 2 back.
        if (!_paused)
        {
            _paused = true;
            _clock = Node.Clock;
            _timeScaleBefore = _clock.TimeScale;
            _clock.TimeScale = 0f;
        }
    }

    public override bool CloseImmediately()
    {
        // Restoring the speed here also covers a caller that takes the popup down at once without
        // going through Close.
        if (_paused)
        {
            _paused = false;
            _clock!.TimeScale = _timeScaleBefore;
        }

        return base.CloseImmediately();
    }

    /// <summary>Leaving asks first; yes leaves the run for the main screen.</summary>
    public void OnClickMainMenuBtn()
    {
        // With a game screen bound, Leave is handed to its confirm popup and the run goes on
        // waiting until the player answers. Without one there is no confirm popup to ask with, so
        // leaving happens at once.
        if (_hud is { } hud)
        {
            hud.Popups.Confirm.Open("PAUSE_02", "EXIT_03", Leave, "COMMON_01", "COMMON_02");
            return;
        }

        Leave();
    }

    public void OnClickRetryBtn()
    {
        // The clock is fetched before Close, while the node can still supply it. Speed 1 is
        // written after Close because closing puts the paused speed back, and the restarted run is
        // meant to begin at normal speed.
        var clock = RunClock;
        Close();
        clock?.TimeScale = 1f;
        _hud?.Restart();
    }

    public void OnClickSoundBtn()
    {
        // Flips the player's setting and reports the edit through Changed. Without a wallet there
        // is nothing to flip and the button is just redrawn.
        if (_hud?.Wallet is { } wallet)
        {
            wallet.IsSFX = !wallet.IsSFX;
            wallet.Changed();
        }

        ShowSound();
    }

    private void ShowSound()
    {
        var on = _hud?.Wallet?.IsSFX ?? true;
        // Localize first fills the label with the on or off text, which the next line reads back
        // and prefixes, giving for example "Sound: On". Swapping the two would lose the prefix.
        SoundButton.Label.Localize(on ? "UI_ON" : "UI_OFF");
        SoundButton.Label.Text = GameText.Get(Node.Resolve<Localization>(), "UI_SOUND") + ": " + SoundButton.Label.Text;
        // Runs after the final text is set, so that the layout is worked out for the full label.
        SoundButton.Relayout();
        if (SoundButton.Icon() is { } icon)
        {
            icon.Sprite = on ? GameSprites.SoundOn : GameSprites.SoundOff;
        }
    }

    private void Leave()
    {
        // Same order as in OnClickRetryBtn: take the clock, close, then set normal speed, so that
        // the main screen does not inherit the run's speed.
        var clock = RunClock;
        Close();
        clock?.TimeScale = 1f;
        // A game screen that has its Screen handles the exit itself; otherwise the change to the
        // main scene is requested directly.
        if (_hud is { Screen: not null } hud)
        {
            hud.LeaveToMain();
        }
        else
        {
            Node.Resolve<SceneStateManager>().SendMessage(new SceneChangeStateMessage { TheSceneState = SceneState.Main });
        }
    }
}

/// <summary>
/// The terms a first-run player accepts before the first stage where the law asks for it: the two agreements
/// scroll in their own frames, each with its tick. Both must be ticked; then the first-run report is made and
/// the first stage starts. The back key cannot dismiss it.
/// </summary>
public sealed class UITermsPanel : UIPopupPanel
{
    /// <summary>
    /// Both ticks are cleared by Open, so an earlier acceptance does not carry over to another
    /// showing.
    /// </summary>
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
        // Passing the field by reference lets one Toggle serve both ticks. The lambda captures the
        // panel, so the reference is taken at the moment of the click.
        panel.TermsButton = Tick(body, "TermsBtn", "UI_TERMS", new Vector2(0f, 0.5f), () => panel.Toggle(ref panel._terms));
        panel.Agreement2TexLoc = UIScrollingText.Create(body, "Agreement2", new Vector2(0f, -1.45f), new Vector2(6.0f, 2.8f), 0.24f);
        panel.PrivacyButton = Tick(body, "PrivacyBtn", "UI_PRIVACY", new Vector2(0f, -3.3f), () => panel.Toggle(ref panel._privacy));
        panel.StartButton = MenuDialog.Button(body, "StartBtn", "UI_AGREE", new Vector2(0f, -4.55f), new Vector2(4.2f, 0.85f), UIStyle.Accent, panel.OnClickStartBtn, 0.34f);
        // Gives the ticks and the start button their unaccepted look before the first opening.
        panel.Refresh();
        return panel;
    }

    /// <summary>
    /// The star starts hidden. Refresh finds it by the name "Check" and assumes it exists, so a
    /// tick button has to be built here.
    /// </summary>
    private static UIButton Tick(Node body, string name, string key, Vector2 at, Action onClick)
    {
        var button = MenuDialog.Button(body, name, key, at, new Vector2(6.0f, 0.72f), UIStyle.Locked, onClick, 0.28f);
        button.Label.LocalPosition = new Vector2(0.35f, 0f);
        button.Node.AddChild(new NineSliceNode("Box", "shape/roundrect") { LocalPosition = new Vector2(-2.55f, 0f), Size = new Vector2(0.46f), Border = new Vector4(0.1f), Color = Color32.White });
        button.Node.AddChild(new SpriteNode("Check", "ui/star") { LocalPosition = new Vector2(-2.55f, 0f), Size = new Vector2(0.4f), Active = false });
        return button;
    }

    /// <summary>
    /// One test stands behind the start button's state, OnClickStartBtn and Close, so the three
    /// cannot disagree.
    /// </summary>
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

        // Close gets past its own check because both ticks are still set here. The callback comes
        // after it, so whatever it starts does not begin before the dialog was told to close; with
        // no callback assigned, the dialog simply closes.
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
        // Pairs each button with its flag so that both get the same treatment. The flags are read
        // anew on each call, so this has to run after a flag changes.
        foreach (var (button, on) in new[] { (TermsButton, _terms), (PrivacyButton, _privacy) })
        {
            button.Color = on ? UIStyle.Leaf : UIStyle.Locked;
            button.Node.FindChild("Check")!.Active = on;
        }

        StartButton.Interactable = IsAccepted;
    }
}
