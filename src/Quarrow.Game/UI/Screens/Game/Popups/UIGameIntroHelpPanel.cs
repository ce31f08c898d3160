using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>
/// The first-stage tutorial: a hand sweeps the aim while the guide follows it; Next lets the player aim with the
/// hand's direction, and a press anywhere fires that first shot and ends the tutorial. The board around the
/// firing area is dimmed through a mask drawn to a render target.
/// </summary>
public sealed class UIGameIntroHelpPanel : GamePopup
{
    private static IntroHelpLook Look => Theme.Game.IntroHelp;

    /// <summary>The hand's sweep either side of straight up, in degrees.</summary>
    public static float SweepDegrees => Look.SweepDegrees;

    // Time left until the hint opens; none while no opening waits.
    private float? _openIn;
    private float _time;
    private SpriteNode _hand = null!;

    public int Index { get; private set; }

    public UIButton NextBtn { get; private set; } = null!;

    public HitArea FireArea { get; private set; } = null!;

    public TutorialMask Mask { get; private set; } = null!;

    /// <summary>The hand's angle from straight up (negative: left).</summary>
    public float PointerAngle { get; private set; }

    // The hint lets the board's presses through: touching the board is what it asks for.
    protected override float OpenInputHoldSeconds => 0f;

    public static UIGameIntroHelpPanel Create(Node root, UIGameMainPanel hud)
    {
        var node = root.AddChild(new Node("UIGameIntroHelpPanel") { Active = false });
        var p = new UIGameIntroHelpPanel();
        p.Mask = TutorialMask.Create(node);
        var area = node.AddChild(new Node("FireArea"));
        p.FireArea = area.AddBehaviour(new HitArea(Look.FireArea) { Enabled = false });
        p.FireArea.Up += _ => p.OnEventPointerUp();

        // A short plate above the board's middle: the two lines and Next, each its drop below the plate's top.
        var plate = new Vector2(Theme.Sizes.PopupWidth, Look.Height);
        var body = node.AddChild(new Node("Body") { LocalPosition = Vector2.UnitY * Look.Rise });
        GamePanels.Plate(body, "Plate", plate, Theme.Colors.Paper);
        Vector2 At(float drop) => Place.In(plate, Anchor.Top, Vector2.Zero, Insets.FromTop(drop));
        GamePanels.Text(body, "AimText", "UI_HELP_AIM", At(Look.AimDrop), Look.AimSize, Theme.Colors.Ink, Look.TextWidth);
        GamePanels.Text(body, "GoalText", "UI_HELP_GOAL", At(Look.GoalDrop), Look.GoalSize, Theme.Colors.Muted, Look.TextWidth);
        UIStyle.AddPopupAnimator(body, "UIGameIntroHelpPanel");
        p._hand = node.AddChild(new SpriteNode("IndicAnimTrans", GameSprites.Hand) { Size = new Vector2(Look.Hand) });
        p.SetParts(body, hud);
        node.AddBehaviour(p);
        p.NextBtn = GameButton.Create(body, "NextBtn", string.Empty, GameSprites.Play, At(Look.NextDrop), Look.NextButton, Theme.Colors.Orange, p.OnClickNextBtn, Look.NextTextSize).LocalizeLabel("UI_NEXT");
        return p;
    }

    public void OpenAfter(float seconds)
    {
        _openIn = seconds;
    }

    public void OpenNow()
    {
        _openIn = null;
        Index = 0;
        _time = 0f;
        NextBtn.Node.Active = true;
        Show();
    }

    /// <summary>Waits for its moment even while closed, so it can open itself a second after the stage.</summary>
    public void Tick(float dt)
    {
        if (_openIn is not { } left)
        {
            return;
        }

        left -= dt;
        _openIn = left;
        if (left >= 0f)
        {
            return;
        }

        if (Session is { IsAimEnabled: true, World.TurnCount: 0, DragController.IsBegin: false } && Stack?.Top is null && !Hud.IsPointerDown)
        {
            OpenNow();
        }
        else if (Session is { World.TurnCount: > 0 })
        {
            // The first shot went off before the hint: nothing left to teach.
            _openIn = null;
        }
        else
        {
            // Something else is up (a popup, the stage still sliding in): try again shortly.
            _openIn = Look.RetrySeconds;
        }
    }

    protected override void OnOpenUpdate()
    {
        if (Session is not { } session)
        {
            return;
        }

        if (!session.IsAimEnabled || session.DragController.IsBegin)
        {
            // The player aims by hand (or the shot went off some other way): the hint has done its work.
            Close();
            return;
        }

        _time += Node.Clock.UnscaledDeltaTime;
        var fire = session.BallFirePoint;
        Mask.Hole = fire + Look.HoleRise;
        if (Index == 0)
        {
            // The hand sweeps left and right; the guide follows its angle.
            PointerAngle = MathF.Sin(_time * Look.SweepRate) * SweepDegrees;
        }

        var dir = ObjectBall.Rotate(Vector2.UnitY, -PointerAngle);
        _hand.LocalPosition = fire + (dir * Look.HandReach) + Look.HandTip;
        session.DragController.UpdateIndicator(fire + dir);
        session.DragController.EnableDotLine(true);
    }

    public void OnClickNextBtn()
    {
        Index++;
        NextBtn.Node.Active = false;

        // From the second page a press anywhere fires the shot the hand shows.
        FireArea.Enabled = true;
    }

    /// <summary>A press on the board after Next fires the first shot in the hand's direction.</summary>
    public void OnEventPointerUp()
    {
        if (Index < 1 || Session is not { IsAimEnabled: true } session)
        {
            return;
        }

        var drag = session.DragController;
        drag.UpdateIndicator(session.BallFirePoint + ObjectBall.Rotate(Vector2.UnitY, -PointerAngle));
        var direction = drag.Direction;
        Close();
        session.OnFireShooting(direction);
    }

    protected override void OnClosed()
    {
        if (Session is { DragController.IsBegin: false } session)
        {
            session.DragController.EnableDotLine(false);
        }

        Index = 0;
        FireArea.Enabled = false;
    }
}
