using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>
/// The game screen's controls while a replay is watched, in place of the aiming and gathering strips: pause or
/// play, ×1 / ×2 / ×4, skip to the end, and, once it has ended, watch again; the top-left button leaves. Every one
/// is a button; the keys (Space, 1, 2, 4, 3, Esc) are shortcuts.
/// </summary>
public sealed class ReplayControls
{
    // Its sizes are the theme's (ReplayControlsLook); the speeds are the playback's own.
    private static ReplayControlsLook Look => UITheme.Default.Replay.Controls;

    private static ReadOnlySpan<int> Speeds => StagePlayScreen.PlaybackSpeeds;

    private readonly Node _root;
    private readonly Node _playing;
    private readonly Node _ended;
    private readonly UIButton[] _speedButtons = new UIButton[Speeds.Length];
    private readonly TextNode _finished;
    private StagePlayScreen? _screen;
    private int _shownSpeed = -1;
    private bool _shownEnd;

    private ReplayControls(Node hud, Action leave, Action again, float stripY, Vector2 leaveAt)
    {
        _root = hud.AddChild(new Node("UIReplayGroup"));
        _playing = _root.AddChild(new Node("Playing"));
        var look = Look;
        PauseBtn = GameButton.Create(_playing, "ReplayPauseBtn", string.Empty, GameSprites.Pause, new Vector2(look.PauseX, stripY), look.SmallButton, GamePanels.Slate, TogglePause);
        for (var i = 0; i < Speeds.Length; i++)
        {
            var speed = Speeds[i];
            _speedButtons[i] = GameButton.Create(_playing, $"ReplaySpeedBtn{speed}", $"×{speed}", null, new Vector2(look.PauseX + (look.SpeedPitch * (i + 1)), stripY), look.SmallButton, GamePanels.Blue, () => SetSpeed(speed), look.SpeedLabelSize);
            _speedButtons[i].Label.FollowLanguageFont();
        }

        EndBtn = GameButton.Create(_playing, "ReplayEndBtn", string.Empty, GameSprites.Play, new Vector2(look.EndX, stripY), look.EndButton, GamePanels.Orange, () => _screen?.SkipToEnd(), look.EndLabelSize).LocalizeLabel("UI_REPLAY_END");

        _ended = _root.AddChild(new Node("Ended"));
        AgainBtn = GameButton.Create(_ended, "ReplayAgainBtn", string.Empty, GameSprites.Retry, new Vector2(look.AgainX, stripY), look.AgainButton, GamePanels.Green, again, look.EndedLabelSize).LocalizeLabel("UI_REPLAY_AGAIN");
        HomeBtn = GameButton.Create(_ended, "ReplayHomeBtn", string.Empty, GameSprites.Home, new Vector2(look.HomeX, stripY), look.HomeButton, GamePanels.Slate, leave, look.EndedLabelSize).LocalizeLabel("UI_HOME");
        _finished = _ended.AddChild(new TextNode("ReplayFinishedText") { LocalPosition = new Vector2(0f, look.FinishedLift), Style = new TextStyle(GameFonts.Bold, look.FinishedSize, hud.Resolve<UISkin>().ScreenText), Align = TextAlign.Center });
        _finished.Localize("UI_REPLAY_FINISHED");

        // The top-left corner leaves the replay at any time.
        LeaveBtn = GameButton.Create(_root, "ReplayLeaveBtn", string.Empty, GameSprites.Close, leaveAt, UITheme.Default.Game.Hud.TopButton, GamePanels.Slate, leave);
        _root.Active = false;
    }

    public UIButton PauseBtn { get; }

    public UIButton EndBtn { get; }

    public UIButton AgainBtn { get; }

    public UIButton HomeBtn { get; }

    public UIButton LeaveBtn { get; }

    public IReadOnlyList<UIButton> SpeedButtons => _speedButtons;

    public bool IsShown => _root.Active;

    /// <param name="stripY">The middle of the strips the controls stand in for.</param>
    /// <param name="leaveAt">Where the pause button is (the leave button takes its place).</param>
    public static ReplayControls Create(Node hud, Action leave, Action again, float stripY, Vector2 leaveAt) => new(hud, leave, again, stripY, leaveAt);

    /// <summary>Shows the controls for the replay watched on <paramref name="screen"/>.</summary>
    public void Sync(StagePlayScreen screen)
    {
        if (!ReferenceEquals(_screen, screen))
        {
            _screen = screen;
            _shownSpeed = -1;
        }

        _root.Active = true;
        var ink = _root.Resolve<UISkin>().ScreenText;
        if (_finished.Style.Color != ink)
        {
            _finished.Style = _finished.Style with { Color = ink };
        }

        var ended = screen.Playback?.IsAtEnd == true;
        if (ended != _shownEnd || _shownSpeed < 0)
        {
            _shownEnd = ended;
            _playing.Active = !ended;
            _ended.Active = ended;
        }

        if (screen.PlaybackSpeed != _shownSpeed)
        {
            _shownSpeed = screen.PlaybackSpeed;
            if (PauseBtn.Icon() is { } icon)
            {
                icon.Sprite = _shownSpeed == 0 ? GameSprites.Play : GameSprites.Pause;
            }

            for (var i = 0; i < Speeds.Length; i++)
            {
                // The speed in use is the lit one.
                _speedButtons[i].Color = Speeds[i] == _shownSpeed ? GamePanels.Orange : GamePanels.Blue;
            }
        }
    }

    public void Hide()
    {
        _root.Active = false;
        _screen = null;
    }

    private int _speedBeforePause = 1;

    /// <summary>Pauses the replay, or plays it on at the speed it had.</summary>
    public void TogglePause()
    {
        if (_screen is not { } screen)
        {
            return;
        }

        if (screen.PlaybackSpeed == 0)
        {
            screen.PlaybackSpeed = _speedBeforePause;
        }
        else
        {
            _speedBeforePause = screen.PlaybackSpeed;
            screen.PlaybackSpeed = 0;
        }
    }

    private void SetSpeed(int speed)
    {
        if (_screen is { } screen)
        {
            screen.PlaybackSpeed = speed;
        }
    }
}
