/*
 * Pauses a run by setting its clock's time scale to zero and puts the former scale back on
 * closing. Create builds the popup, and Bind must supply the hud before the stage caption, wallet
 * and restart can work. Open saves the scale and CloseImmediately restores it, with _paused
 * pairing the two. Retry and Leave set the scale to 1 after closing, so the next run or screen
 * does not inherit the old speed.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;

namespace Quarrow.Game.UI.Screens;

/// <summary>
/// The pause popup of a run: resume, restart, leave for the main screen (after a yes/no question) and the sound
/// effects switch. Game time stands still while it is open; resuming restores the speed the volley had.
/// </summary>
public sealed class UIGamePausePopupPanel : UIPopupPanel
{
    /// <summary>The confirmation before leaving a stage.</summary>
    public static TemplatePopupContent LeaveStage { get; } = new("PAUSE_02", "EXIT_03", "COMMON_01", "COMMON_02");

    /// <summary>
    /// Meaningful only while _paused is true; it holds the scale found at the opening, such as 2
    /// for a sped-up volley.
    /// </summary>
    private float _timeScaleBefore = 1f;
    private bool _paused;

    // The run's clock the pause stops; kept from the opening, since leaving destroys the popup's node.
    private EngineClock? _clock;

    /// <summary>
    /// Uses the clock kept by Open, and looks it up through the scene only when none has been kept;
    /// null when the node has no scene.
    /// </summary>
    private EngineClock? RunClock => _clock ??= Node.Scene?.Clock;
    private UIGameMainPanel? _hud;

    public UIButton ResumeButton { get; private set; } = null!;

    public UIButton RetryButton { get; private set; } = null!;

    public UIButton MainMenuButton { get; private set; } = null!;

    public UIButton SoundButton { get; private set; } = null!;

    public TextNode StageText { get; private set; } = null!;

    public static UIGamePausePopupPanel Create(Node popupRoot)
    {
        var theme = UITheme.Default;
        var look = theme.Game.Pause;
        var colors = theme.Colors;
        var plate = look.Plate;
        var node = popupRoot.AddChild(new Node("UIGamePausePopupPanel") { Active = false });
        UIStyle.AddBackdrop(node, colors.Dim);
        var body = node.AddChild(new Node("Body"));
        GamePanels.Plate(body, "Plate", plate, colors.Paper);
        Vector2 At(float drop) => Place.In(plate, Anchor.Top, Vector2.Zero, Insets.FromTop(drop));
        UIStyle.AddText(body, "Title", string.Empty, At(theme.Sizes.PopupTitleDrop), look.TitleSize, colors.Ink, look.TitleWidth).Localize("UI_PAUSE");
        UIStyle.AddPopupAnimator(body, "UIGamePausePopupPanel");

        var panel = node.AddBehaviour(new UIGamePausePopupPanel());
        panel.StageText = GamePanels.Number(body, "StageText", At(look.StageDrop), look.StageSize, colors.Muted);
        panel.ResumeButton = GameButton.Create(body, "ResumeBtn", "", GameSprites.Play, Vector2.Zero, look.Button, colors.Green, () => panel.Close()).LocalizeLabel("UI_RESUME");
        panel.RetryButton = GameButton.Create(body, "RetryBtn", "", GameSprites.Retry, Vector2.Zero, look.Button, colors.Blue, panel.OnClickRetryBtn).LocalizeLabel("UI_RETRY");
        panel.MainMenuButton = GameButton.Create(body, "GotoMainBtn", "", GameSprites.Home, Vector2.Zero, look.Button, colors.Slate, panel.OnClickMainMenuBtn).LocalizeLabel("PAUSE_02");
        panel.SoundButton = GameButton.Create(body, "SFXToggle", "", GameSprites.SoundOn, Vector2.Zero, look.SoundButton, colors.Purple, panel.OnClickSoundBtn, look.SoundTextSize);

        // The choices in a column under the stage, a row each; the sound switch's row is a little shorter.
        var row = new Vector2(plate.X, look.ButtonPitch);
        StackLayout.Column(padding: Insets.FromTop(look.ButtonsTop), justify: StackJustify.Start)
            .Add(panel.ResumeButton.Node, row).Add(panel.RetryButton.Node, row).Add(panel.MainMenuButton.Node, row)
            .Add(panel.SoundButton.Node, row with { Y = look.SoundRow }).Arrange(plate);
        return panel;
    }

    /// <summary>The game screen this pause belongs to (its stage, its player data).</summary>
    public void Bind(UIGameMainPanel hud) => _hud = hud;

    public override void Open()
    {
        base.Open();
        var session = _hud?.Session;
        // Only normal mode has a stage to name. This is false without a session, which is why
        // session can be dereferenced inside the block below.
        var stage = session is not null && session.World.LastGameModeType == GameModeType.Normal;
        StageText.Node().Active = stage;
        if (stage)
        {
            Editor.OwnStageCaption.Show(StageText, _hud?.Screen, session!.StageIndex);
        }

        ShowSound();
        // Guards against a second Open without a close in between. That would save the paused
        // scale 0 as the former speed, and closing would then leave the game frozen.
        if (!_paused)
        {
            _paused = true;
            // Set together with _paused, so CloseImmediately can rely on the clock being there
            // whenever _paused is true.
            _clock = Node.Clock;
            _timeScaleBefore = _clock.TimeScale;
            _clock.TimeScale = 0f;
        }
    }

    public override bool CloseImmediately()
    {
        // Restores only once per pause, so a repeated close does not overwrite a speed set in the
        // meantime.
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
        if (_hud is { } hud)
        {
            // Leave is handed over as the action for yes. This method does not close the pause, so
            // time stays stopped while the question is up.
            hud.Popups.Confirm.Open(LeaveStage, Leave);
            return;
        }

        Leave();
    }

    public void OnClickRetryBtn()
    {
        // Fetched before Close, because afterwards the node may no longer lead to a scene.
        var clock = RunClock;
        Close();
        // Comes after Close, which may put back the saved speed: a volley at 2 would otherwise
        // carry its speed into the new run.
        clock?.TimeScale = 1f;
        _hud?.Restart();
    }

    public void OnClickSoundBtn()
    {
        // Without a wallet there is nothing to switch, and the button is just redrawn in its
        // present state.
        if (_hud?.Wallet is { } wallet)
        {
            wallet.IsSFX = !wallet.IsSFX;
            wallet.Changed();
        }

        ShowSound();
    }

    private void ShowSound()
    {
        // Sound counts as on when there is no wallet to ask.
        var on = _hud?.Wallet?.IsSFX ?? true;
        var texts = Node.Resolve<Localization>();
        SoundButton.Label.LocalizeFormat("UI_SETTING_STATE", GameText.Get(texts, "UI_SOUND"), GameText.Get(texts, on ? "UI_ON" : "UI_OFF"));
        // The on and off texts can differ in width, so the button is laid out again after the
        // label changes.
        SoundButton.Relayout();
        if (SoundButton.Icon() is { } icon)
        {
            icon.Sprite = on ? GameSprites.SoundOn : GameSprites.SoundOff;
        }
    }

    private void Leave()
    {
        // Same order as in OnClickRetryBtn: take the clock, close, then set normal speed before
        // the screen changes.
        var clock = RunClock;
        Close();
        clock?.TimeScale = 1f;
        // A hud with a screen handles the leaving itself; otherwise the scene manager is asked
        // directly for the main scene.
        if (_hud is { Screen: not null } hud)
        {
            hud.LeaveToMain();
        }
        else
        {
            Node.Resolve<SceneStateManager>().SendMessage(new SceneChangeStateMessage { NextState = SceneState.Main });
        }
    }
}
