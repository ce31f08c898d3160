using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.Util;

namespace Quarrow.Game.UI.Screens;

/// <summary>What both gift ladders share: the gold counter over the popup, the countdown to midnight, a new day while open.</summary>
public abstract class UITimedGiftPanel : UIPopupPanel
{
    private int _countdownRun;
    private GameClock? _days;
    private long _shownDay;

    public TextNode TimeLeftText { get; protected set; } = null!;

    /// <summary>The countdown's group (shown once the day's ladder is done).</summary>
    public Node TimeLeftRoot { get; protected set; } = null!;

    public UIButton CloseBtn { get; protected set; } = null!;

    protected UserData? User => Node.TryResolve<UserData>();

    /// <summary>The run's day clock; kept once found, since a video's answer may come after the popup closed.</summary>
    protected GameClock Days => _days ??= Node.Resolve<GameClock>();

    protected long TodayTicks => Days.TodayTicks;

    public override void Open()
    {
        base.Open();
        RewardFlow.OverlayGold(Node, true);
        User?.ResetTimedGiftsForDay(TodayTicks);
        _shownDay = TodayTicks;
        UpdateDailyTimeStamp();
        UpdateItems(false);
    }

    public override bool CloseImmediately()
    {
        _countdownRun++;
        RewardFlow.OverlayGold(Node, false);
        SceneInstanceManager.Of(Node)?.MainMenuPanel?.OnDayChanged();
        return base.CloseImmediately();
    }

    public void OnClickCloseBtn() => Close();

    public abstract void UpdateItems(bool needAnim);

    /// <summary>Restarts the countdown: once a second, the real time to the next local midnight.</summary>
    public void UpdateDailyTimeStamp()
    {
        var run = ++_countdownRun;
        TickCountdown();
        if (Node?.TryResolve<EngineLoop>() is { } loop)
        {
            loop.Tasks.Start(Node, CountdownRoutine(run));
        }
    }

    private IEnumerator CountdownRoutine(int run)
    {
        while (run == _countdownRun && IsInStack)
        {
            yield return Wait.Realtime(1f);
            if (run != _countdownRun)
            {
                yield break;
            }

            TickCountdown();
        }
    }

    /// <summary>One pass of the countdown; a day that began while the popup is open starts the ladder again.</summary>
    public void TickCountdown()
    {
        TimeLeftText.Text = GameClock.CountdownText(Days.UntilNextMidnight);
        var today = TodayTicks;
        if (today != _shownDay)
        {
            _shownDay = today;
            User?.ResetTimedGiftsForDay(today);
            UpdateItems(false);
        }
    }

    protected static GiftLadderTheme Theme => UITheme.Default.Menu.Gifts;

    /// <summary>The countdown on the bottom of a plate of <paramref name="plate"/>, its bottom edge <paramref name="lift"/> above the plate's.</summary>
    protected static Node Countdown(Node body, Vector2 plate, float lift, out TextNode text)
    {
        var t = Theme;
        var at = Place.In(plate, Anchor.Bottom, t.Countdown, Insets.FromBottom(lift));
        var root = body.AddChild(new Node("TimeLeft") { LocalPosition = at, Active = false });
        root.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = t.Countdown, Border = new Vector4(t.CountdownCorner), Color = UIStyle.Deep });
        UIStyle.AddText(root, "Label", "", t.CountdownLabelShift * Vector2.UnitX, t.CountdownLabelText, UIStyle.Sun, t.CountdownLabelWidth).Localize("UI_NEXT_GIFT_IN");
        text = root.AddChild(new TextNode("TimeLeftText", "00:00:00") { Style = new TextStyle(GameFonts.Bold, t.CountdownTimeText, Color32.White), LocalPosition = t.CountdownTimeShift * Vector2.UnitX });
        return root;
    }
}
