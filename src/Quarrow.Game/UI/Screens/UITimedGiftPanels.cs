/*
 * Builds and runs two daily gift popups on a shared base. A click on a ladder's button works out
 * the next gift from the count saved in the user's service data, pays it through UserData, then
 * logs it, flies the reward, redraws the rows and tells the main menu. The base resets the counts
 * for the current day on opening and runs a one-second countdown, which also restarts the ladder
 * when the day changes. The panels keep no progress of their own, so a redraw must follow whatever
 * changes the saved count.
 */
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
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.Util;

namespace Quarrow.Game.UI.Screens;

/// <summary>What both gift ladders share: the gold counter over the popup, the countdown to midnight, a new day while open.</summary>
public abstract class UITimedGiftPanel : UIPopupPanel
{
    /// <summary>
    /// Number of the newest countdown loop. A loop remembers the number it started with and ends
    /// once this one has moved on, so raising it is how a loop is cancelled.
    /// </summary>
    private int _countdownRun;
    private GameClock? _days;
    /// <summary>
    /// Day, in ticks, the rows were last drawn for; TickCountdown compares it with today to notice
    /// midnight.
    /// </summary>
    private long _shownDay;

    public TextNode TimeLeftText { get; protected set; } = null!;

    /// <summary>The countdown's group (shown once the day's ladder is done).</summary>
    public Node TimeLeftRoot { get; protected set; } = null!;

    public UIButton CloseBtn { get; protected set; } = null!;

    /// <summary>
    /// Null when no user data resolves; the ladders then read as nothing taken and pay nothing.
    /// </summary>
    protected UserData? User => Node.TryResolve<UserData>();

    /// <summary>The run's day clock; kept once found, since a video's answer may come after the popup closed.</summary>
    protected GameClock Days => _days ??= Node.Resolve<GameClock>();

    protected long TodayTicks => Days.TodayTicks;

    /// <summary>
    /// The order matters: the counts are reset for today first, so the rows drawn at the end don't
    /// show yesterday's gifts.
    /// </summary>
    public override void Open()
    {
        base.Open();
        RewardFlow.OverlayGold(Node, true);
        User?.ResetTimedGiftsForDay(TodayTicks);
        // Set before the countdown starts, because its first tick runs at once and would take a
        // stale value for a new day, resetting and drawing a second time.
        _shownDay = TodayTicks;
        UpdateDailyTimeStamp();
        UpdateItems(false);
    }

    public override bool CloseImmediately()
    {
        // Makes the running loop stale, so it ends at its next wake-up instead of ticking on a
        // closed popup.
        _countdownRun++;
        RewardFlow.OverlayGold(Node, false);
        SceneInstanceManager.Of(Node)?.TheUIMainMenuPanel?.OnDayChanged();
        return base.CloseImmediately();
    }

    public void OnClickCloseBtn() => Close();

    /// <summary>
    /// Redraws the rows from the saved count. True is for a gift just paid and also plays the
    /// reward sound; opening and a day change pass false.
    /// </summary>
    public abstract void UpdateItems(bool needAnim);

    /// <summary>Restarts the countdown: once a second, the real time to the next local midnight.</summary>
    public void UpdateDailyTimeStamp()
    {
        // Taking a new number retires an earlier loop, so calling this again doesn't leave two
        // loops ticking.
        var run = ++_countdownRun;
        TickCountdown();
        // Without an engine loop the text is still written once by the tick above, but it doesn't
        // count down.
        if (Node?.TryResolve<EngineLoop>() is { } loop)
        {
            loop.Tasks.Start(Node, etorCountdown(run));
        }
    }

    /// <summary>
    /// Waits first and ticks afterwards, since UpdateDailyTimeStamp has already made the first
    /// pass. It ends when its number is stale or the popup has left the stack.
    /// </summary>
    private IEnumerator etorCountdown(int run)
    {
        while (run == _countdownRun && IsInStack)
        {
            yield return Wait.Realtime(1f);
            // Checked again after the wait: the popup may have closed, or a newer loop started,
            // during that second.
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
        // Runs once per day change, as the new day is stored before the redraw. With three gifts
        // taken, the first tick after midnight resets the count and the rows open again.
        if (today != _shownDay)
        {
            _shownDay = today;
            User?.ResetTimedGiftsForDay(today);
            UpdateItems(false);
        }
    }

    /// <summary>
    /// Builds the group hidden; UpdateItems shows it when the ladder is done. The caller must store
    /// both the root and the text, since the base writes to them.
    /// </summary>
    protected static Node Countdown(Node body, Vector2 at, out TextNode text)
    {
        var root = body.AddChild(new Node("TimeLeft") { LocalPosition = at, Active = false });
        root.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2(5.2f, 0.9f), Border = new Vector4(0.2f), Color = UIStyle.Deep });
        UIStyle.AddText(root, "Label", "", new Vector2(-1.0f, 0f), 0.26f, UIStyle.Sun, 2.6f).Localize("UI_NEXT_GIFT_IN");
        text = root.AddChild(new TextNode("TimeLeftText", "00:00:00") { Style = new TextStyle(GameFonts.Bold, 0.4f, Color32.White), LocalPosition = new Vector2(1.35f, 0f) });
        return root;
    }
}

/// <summary>The free gift: gold for up to three rewarded videos a day (30, 60, 100), then the countdown to midnight.</summary>
public sealed class UISequentialRewardPanel : UITimedGiftPanel
{
    public UIButton GetBtn { get; private set; } = null!;

    public NineSliceNode TheSliderFill { get; private set; } = null!;

    public float TheSlider { get; private set; }

    public TextNode RewardCountText { get; private set; } = null!;

    public Node[] TheItemAssets { get; private set; } = [];

    public static UISequentialRewardPanel Create(Node popupRoot)
    {
        // The dialog needs its close handler before the panel exists, so the lambda captures this
        // variable and reads it only on a click, by which time it is set.
        UISequentialRewardPanel? self = null;
        var node = MenuDialog.Build(popupRoot, "UISequentialRewardPanel", "UI_FREE_GIFT", new Vector2(6.6f, 7.4f), out var body, () => self!.OnClickCloseBtn());
        var panel = node.AddBehaviour(new UISequentialRewardPanel());
        self = panel;
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;
        panel.TheItemAssets = new Node[RewardGrants.SequentialRewardMaxCount];
        for (var i = 0; i < panel.TheItemAssets.Length; i++)
        {
            // Centres the three slots on the body: x is -1.95, 0 and 1.95.
            var slot = body.AddChild(new Node($"Gift{i}") { LocalPosition = new Vector2((i - 1) * 1.95f, 1.45f) });
            slot.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2(1.75f, 1.9f), Border = new Vector4(0.18f), Color = UIStyle.Sun });
            // Slightly larger than the plate and sorted below it, so that only a rim shows around
            // the gift that is next.
            slot.AddChild(new NineSliceNode("Notify", "shape/roundrect") { Size = new Vector2(1.85f, 2.0f), Border = new Vector4(0.2f), Color = UIStyle.Accent, Active = false, SortingOrder = -1 });
            UIIcons.Coin(slot, new Vector2(0f, 0.2f), 0.8f);
            UIStyle.AddText(slot, "Gold", RewardGrants.SequentialRewards[i].ToString(CultureInfo.InvariantCulture), new Vector2(0f, -0.55f), 0.34f, UIStyle.Ink, 1.6f);
            var check = slot.AddChild(new Node("CheckAnim") { Active = false });
            check.AddChild(new NineSliceNode("Shade", "shape/roundrect") { Size = new Vector2(1.75f, 1.9f), Border = new Vector4(0.18f), Color = new Color32(0x20, 0x20, 0x28, 0x88) });
            RewardFlow.Check(check, Vector2.Zero, 0.9f, UIStyle.Leaf);
            panel.TheItemAssets[i] = slot;
        }

        var bar = body.AddChild(new Node("Gauge") { LocalPosition = new Vector2(0f, -0.05f) });
        bar.AddChild(new NineSliceNode("Track", "shape/roundrect") { Size = new Vector2(5.6f, 0.36f), Border = new Vector4(0.17f), Color = UIStyle.Deep });
        panel.TheSliderFill = bar.AddChild(new NineSliceNode("Fill", "shape/roundrect") { Size = new Vector2(0.3f, 0.28f), Border = new Vector4(0.13f), Color = UIStyle.Leaf });
        panel.RewardCountText = UIStyle.AddText(body, "RewardCountText", "0 / 3", new Vector2(0f, -0.65f), 0.3f, UIStyle.Ink);
        panel.GetBtn = UIButton.Create(body, "GetBtn", "", new Vector2(0f, -1.65f), new Vector2(3.6f, 1.0f), UIStyle.Accent, panel.OnClickGetBtn, 0.32f);
        panel.GetBtn.Label.Localize("UI_WATCH_VIDEO");
        panel.GetBtn.Label.LocalPosition = new Vector2(0.35f, 0f);
        UIIcons.Video(panel.GetBtn.Node, new Vector2(-1.25f, 0f), 0.55f);
        panel.TimeLeftRoot = Countdown(body, new Vector2(0f, -2.8f), out var t);
        panel.TimeLeftText = t;
        return panel;
    }

    /// <summary>
    /// How many gifts are taken today, which is also the index of the next one; 0 without user
    /// data.
    /// </summary>
    public int Day => User?.Service.SequentialRewardDay ?? 0;

    public override void UpdateItems(bool needAnim)
    {
        var d = Day;
        if (needAnim)
        {
            Node.TryResolve<SoundManager>()?.PlaySFX(GameScreenConstants.AudEffID_UIRewardGet, 1f);
        }

        GetBtn.Interactable = d < RewardGrants.SequentialRewardMaxCount;
        TimeLeftRoot.Active = d > 2;
        // Stays true while the gifts seen so far are taken, so only the first open one is marked.
        // With one taken, slot 0 gets the check, slot 1 the mark, and slot 2 neither.
        var firstOpen = true;
        for (var i = 0; i < TheItemAssets.Length; i++)
        {
            var taken = i < d;
            TheItemAssets[i].FindChild("CheckAnim")!.Active = taken;
            var notify = !taken && firstOpen;
            firstOpen &= taken;
            TheItemAssets[i].FindChild("Notify")!.Active = notify;
        }

        // The gauge reaches up to the gift to come: a third before the first, full once the third is taken.
        TheSlider = Math.Min(3, d + 1) * RewardGrants.SequentialRewardEachTick;
        // The floor of 0.3 keeps the bar wider than its two 0.13 borders together.
        var width = Math.Max(0.3f, 5.52f * TheSlider);
        TheSliderFill.Active = TheSlider > 0f;
        TheSliderFill.Size = new Vector2(width, 0.28f);
        // Moves the centre so the left end stays at -2.76 as the bar grows. At half, the width is
        // 2.76 and the centre -1.38.
        TheSliderFill.LocalPosition = new Vector2((-5.52f / 2f) + (width / 2f), 0f);
        RewardCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", d, RewardGrants.SequentialRewardMaxCount);
    }

    /// <summary>The next gift, for a watched video; no video or a failed one leaves the ladder where it is.</summary>
    public void OnClickGetBtn()
    {
        if (Day + 1 > RewardGrants.SequentialRewardMaxCount || !RewardFlow.VideoReady(Node.Resolve<AdsManager>()))
        {
            return;
        }

        // Read at the click, so the reward flies from where the button stood then, not where it is
        // when the video ends.
        var from = GetBtn.Node.WorldPosition;
        RewardFlow.ShowVideo(Node.Resolve<AdsManager>(), () =>
        {
            if (User is not { } user)
            {
                return;
            }

            // Read before paying, so the event below names the gift being paid even though paying
            // moves the count on.
            var n = user.Service.SequentialRewardDay + 1;
            var paid = user.PaySequentialGift(TodayTicks);
            // Nothing was paid, so there is no event, no flight and no redraw.
            if (paid.IsNothing)
            {
                return;
            }

            RewardFlow.LogEvent(Node, n switch { 1 => "Free_gift_300", 2 => "Free_gift_500", _ => "Free_gift_700" });
            RewardFlow.Fly(Node, paid, from);
            UpdateItems(true);
            SceneInstanceManager.Of(Node)?.TheUIMainMenuPanel?.OnDayChanged();
        });
    }
}

/// <summary>The gift parade: five gifts a day, one after the other (the second one for a video), then the countdown.</summary>
public sealed class UIParadeRewardPanel : UITimedGiftPanel
{
    /// <summary>
    /// The parts of a row that UpdateItems switches between.
    /// </summary>
    public sealed record ParadeItem(Node Root, UIButton GetBtn, Node CheckAnim, Node LockImage);

    public ParadeItem[] TheItemAssets { get; private set; } = [];

    public int Position4Gold => Position4GoldIn(Node.TryResolve<DataManager>());

    /// <summary>The fourth gift's gold in <paramref name="tables"/> (0 without tables).</summary>
    private static int Position4GoldIn(DataManager? tables) =>
        tables?.RawMarketDataCollection.DataArray.FirstOrDefault(m => m?.ID == "SHOP14")?.RewardQuantity ?? 0;

    /// <summary>The panel under <paramref name="popupRoot"/>; its gifts' amounts come from <paramref name="tables"/> (else those the root finds).</summary>
    public static UIParadeRewardPanel Create(Node popupRoot, DataManager? tables = null)
    {
        // The label's amount is fixed here, when the popup is built; UpdateItems doesn't rewrite
        // it.
        var position4Gold = Position4GoldIn(tables ?? popupRoot.TryResolve<DataManager>());
        UIParadeRewardPanel? self = null;
        var node = MenuDialog.Build(popupRoot, "UIParadeRewardPanel", "UI_GIFT_PARADE", new Vector2(6.6f, 9.6f), out var body, () => self!.OnClickCloseBtn());
        var panel = node.AddBehaviour(new UIParadeRewardPanel());
        self = panel;
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;
        panel.TheItemAssets = new ParadeItem[RewardGrants.ParadeRewardMaxCount];
        for (var i = 0; i < panel.TheItemAssets.Length; i++)
        {
            // A copy for each row: the handler would otherwise capture the loop variable and see
            // its final value.
            var index = i;
            var row = body.AddChild(new Node($"Position{i + 1}") { LocalPosition = new Vector2(0f, 2.95f - (i * 1.22f)) });
            row.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2(5.9f, 1.08f), Border = new Vector4(0.18f), Color = UIStyle.Sun });
            UIStyle.AddText(row, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(-2.55f, 0f), 0.4f, UIStyle.Accent, 0.6f);
            Gift(row, i, position4Gold);
            var get = UIButton.Create(row, "GetBtn", "", new Vector2(1.85f, 0f), new Vector2(1.9f, 0.8f), i == 1 ? UIStyle.Accent : UIStyle.Leaf, () => panel.OnClickItemGetBtn(index), 0.28f);
            get.Label.Localize(i == 1 ? "UI_WATCH_VIDEO" : "UI_COLLECT");
            get.Label.MaxWidth = 1.8f;
            if (i == 1)
            {
                get.Label.LocalPosition = new Vector2(0.25f, 0f);
                get.Label.MaxWidth = 1.3f;
                UIIcons.Video(get.Node, new Vector2(-0.65f, 0f), 0.4f);
            }

            // The check and the lock share the button's place; UpdateItems shows one of the three
            // at a time.
            var check = row.AddChild(new Node("CheckAnim") { LocalPosition = new Vector2(1.85f, 0f), Active = false });
            RewardFlow.Check(check, Vector2.Zero, 0.6f, UIStyle.Leaf);
            var lockImage = row.AddChild(new Node("Lock") { LocalPosition = new Vector2(1.85f, 0f), Active = false });
            UIIcons.Lock(lockImage, Vector2.Zero, 0.5f, UIStyle.Locked);
            panel.TheItemAssets[i] = new ParadeItem(row, get, check, lockImage);
        }

        panel.TimeLeftRoot = Countdown(body, new Vector2(0f, -3.6f), out var t);
        panel.TimeLeftText = t;
        return panel;
    }

    /// <summary>
    /// Draws what row i offers: gold in rows 0, 1 and 3, one item in row 2, and in the last row
    /// four items, ITM001 to ITM004. This is only the picture; the payment is made in Take.
    /// </summary>
    private static void Gift(Node row, int i, int position4Gold)
    {
        void GoldGift(string amount)
        {
            UIIcons.Coin(row, new Vector2(-1.6f, 0f), 0.6f);
            UIStyle.AddText(row, "Gift", amount, new Vector2(-0.45f, 0f), 0.34f, UIStyle.Ink, 1.5f);
        }

        switch (i)
        {
            case 0:
                GoldGift(RewardGrants.ParadeReward1.ToString(CultureInfo.InvariantCulture));
                break;
            case 1:
                GoldGift(RewardGrants.ParadeReward2.ToString(CultureInfo.InvariantCulture));
                break;
            case 2:
                row.AddChild(new SpriteNode("Item", RewardFlow.ItemIcon("ITM004")) { LocalPosition = new Vector2(-1.6f, 0f), Size = new Vector2(0.62f) });
                UIStyle.AddText(row, "Gift", "x1", new Vector2(-0.75f, 0f), 0.34f, UIStyle.Ink, 1.2f);
                break;
            case 3:
                GoldGift(position4Gold.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                for (var k = 0; k < 4; k++)
                {
                    row.AddChild(new SpriteNode($"Item{k}", RewardFlow.ItemIcon($"ITM00{k + 1}")) { LocalPosition = new Vector2(-1.85f + (k * 0.55f), 0f), Size = new Vector2(0.48f) });
                }

                break;
        }
    }

    /// <summary>
    /// Count of parade gifts taken today, and so the index of the next row; 0 without user data.
    /// </summary>
    public int Day => User?.Service.ParadeRewardDay ?? 0;

    public override void UpdateItems(bool needAnim)
    {
        var d = Day;
        if (needAnim)
        {
            Node.TryResolve<SoundManager>()?.PlaySFX(GameScreenConstants.AudEffID_UIRewardGet, 1f);
        }

        TimeLeftRoot.Active = d > 4;
        for (var i = 0; i < TheItemAssets.Length; i++)
        {
            var item = TheItemAssets[i];
            var taken = i < d;
            // With one taken, row 0 shows the check, row 1 its button and rows 2 to 4 the lock.
            // With all five taken no row is next, and the countdown shows instead.
            var next = i == d;
            item.CheckAnim.Active = taken;
            item.GetBtn.Node.Active = next;
            item.GetBtn.Interactable = next;
            item.LockImage.Active = i > d;
            if (item.Root.FindChild("Plate") is NineSliceNode plate)
            {
                plate.Color = taken ? UIStyle.Locked : next ? Color32.FromHex("#FFE7B8") : UIStyle.Sun;
            }
        }
    }

    /// <summary>Takes the next position (whatever row was pressed); the second one needs a watched video.</summary>
    public void OnClickItemGetBtn(int index)
    {
        _ = index;
        var n = Day + 1;
        if (n > RewardGrants.ParadeRewardMaxCount || User is null)
        {
            return;
        }

        // Positions count from 1 and rows from 0, hence n - 1; the check above keeps n within the
        // rows.
        var from = TheItemAssets[n - 1].GetBtn.Node.WorldPosition;
        if (n == 2)
        {
            if (!RewardFlow.VideoReady(Node.Resolve<AdsManager>()))
            {
                return;
            }

            // The position is fixed at the click, and Take checks it again when the video's answer
            // arrives.
            RewardFlow.ShowVideo(Node.Resolve<AdsManager>(), () => Take(2, from));
            return;
        }

        Take(n, from);
    }

    private void Take(int n, Vector2 from)
    {
        // The count may have changed while a video played. If midnight reset it to 0, then 0 + 1
        // is not 2 and the late answer pays nothing.
        if (User is not { } user || user.Service.ParadeRewardDay + 1 != n)
        {
            return;
        }

        var paid = user.PayParadeGift(TodayTicks, Position4Gold);
        // An empty payment counts as a failure only if the count didn't reach n. A gift that was
        // taken but worth nothing, as position 4 could be with a gold amount of 0, still goes on
        // to the redraw.
        if (paid.IsNothing && user.Service.ParadeRewardDay != n)
        {
            return;
        }

        var (attribution, analytics) = RewardGrants.ParadeEvents[n - 1];
        RewardFlow.LogEvent(Node, attribution, analytics);
        RewardFlow.Fly(Node, paid, from);
        UpdateItems(true);
        SceneInstanceManager.Of(Node)?.TheUIMainMenuPanel?.OnDayChanged();
    }
}
