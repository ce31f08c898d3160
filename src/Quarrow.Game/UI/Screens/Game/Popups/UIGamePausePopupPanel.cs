using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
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

    private float _timeScaleBefore = 1f;
    private bool _paused;

    // The run's clock the pause stops; kept from the opening, since leaving destroys the popup's node.
    private EngineClock? _clock;

    private EngineClock? RunClock => _clock ??= Node.Scene?.Clock;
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
        var stage = session is not null && session.World.LastGameModeType == GameModeType.Normal;
        StageText.Node().Active = stage;
        if (stage)
        {
            Editor.OwnStageCaption.Show(StageText, _hud?.Screen, session!.StageIndex);
        }

        ShowSound();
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
            hud.Popups.Confirm.Open(LeaveStage, Leave);
            return;
        }

        Leave();
    }

    public void OnClickRetryBtn()
    {
        var clock = RunClock;
        Close();
        clock?.TimeScale = 1f;
        _hud?.Restart();
    }

    public void OnClickSoundBtn()
    {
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
        var texts = Node.Resolve<Localization>();
        SoundButton.Label.LocalizeFormat("UI_SETTING_STATE", GameText.Get(texts, "UI_SOUND"), GameText.Get(texts, on ? "UI_ON" : "UI_OFF"));
        SoundButton.Relayout();
        if (SoundButton.Icon() is { } icon)
        {
            icon.Sprite = on ? GameSprites.SoundOn : GameSprites.SoundOff;
        }
    }

    private void Leave()
    {
        var clock = RunClock;
        Close();
        clock?.TimeScale = 1f;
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
