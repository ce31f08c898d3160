/*
 * Builds and runs the popup that shows seven daily rewards and pays the current one. Create lays
 * out the cells and buttons; Open resets the two state flags and calls Refresh to draw the cells
 * from the player's stored day. Both buttons lead to Close, which on its first call after opening
 * starts Collect instead of closing; the video button sets the doubling flag before that. Collect
 * pays through UserData, plays the effects and schedules the real close, so payment comes before
 * the popup goes away.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens.Game;

namespace Quarrow.Game.UI.Screens;

/// <summary>One day of the daily reward popup.</summary>
public sealed class UIDailyRewardAsset
{
    public Node Root { get; init; } = null!;

    public NineSliceNode Plate { get; init; } = null!;

    public Node TodayImage { get; init; } = null!;

    public TextNode DayTextLoc { get; init; } = null!;

    public Node GoldRoot { get; init; } = null!;

    public TextNode GoldQuantityText { get; init; } = null!;

    public Node ItemRoot { get; init; } = null!;

    public SpriteNode ItemIconImage { get; init; } = null!;

    public TextNode ItemQuantityText { get; init; } = null!;

    /// <summary>The collected mark.</summary>
    public Node GetMark { get; init; } = null!;
}

/// <summary>
/// The seven-day reward: today's day marked, the days collected this cycle ticked. Collect pays today's reward
/// once per local calendar day; the video button doubles it. The cycle starts again after day 7.
/// </summary>
public sealed class UIDailyRewardPanel : UIPopupPanel
{
    /// <summary>
    /// Wait between paying and closing. At 0.667 it outlasts the 0.25 scale tween of the tick, so
    /// the player sees the mark settle.
    /// </summary>
    public const float CloseDelaySeconds = 0.667f;

    /// <summary>
    /// Working totals that Refresh clears and refills for each cell in turn, so after a redraw they
    /// hold the seventh day's package, not today's.
    /// </summary>
    private readonly Dictionary<string, int> _packageQuantityDict = new(StringComparer.Ordinal);

    public UIDailyRewardAsset[] TheUIDailyRewardAssets { get; private set; } = [];

    public UIButton GetBtn { get; private set; } = null!;

    public UIButton AD2XGetBtn { get; private set; } = null!;

    /// <summary>
    /// Set when Collect starts and cleared by Open. While it is set, Close goes straight to the
    /// base class and the video button does nothing, which keeps one opening from collecting twice.
    /// </summary>
    public bool _isGetAnimating { get; private set; }

    /// <summary>
    /// Set by the callback given to ShowVideo, and read by Collect to choose a multiplier of 2
    /// instead of 1.
    /// </summary>
    public bool _isRewardGoldDouble { get; private set; }

    public IReadOnlyDictionary<string, int> PackageQuantities => _packageQuantityDict;

    /// <summary>What the last collection paid (for the screens and tests).</summary>
    public RewardPaid LastPaid { get; private set; } = RewardPaid.Nothing;

    public static UIDailyRewardPanel Create(Node popupRoot)
    {
        var node = MenuDialog.Build(popupRoot, "UIDailyRewardPanel", "UI_DAILY_REWARD", new Vector2(6.8f, 8.6f), out var body, null);
        var panel = node.AddBehaviour(new UIDailyRewardPanel());
        var cells = new UIDailyRewardAsset[7];
        for (var i = 0; i < 7; i++)
        {
            // Four days on the first row, three on the second; day 7 is the wide one.
            var row = i < 4 ? 0 : 1;
            // Centres each row on x = 0. The first row runs from -2.325 (i = 0) to 2.325 (i = 3),
            // and the second puts i = 4, 5 and 6 at -1.85, 0 and 1.85. The steps exceed the cell
            // widths of 1.42 and 1.7, leaving gaps of 0.13 and 0.15.
            var x = row == 0 ? (i - 1.5f) * 1.55f : (i - 5f) * 1.85f;
            var size = row == 0 ? new Vector2(1.42f, 2.0f) : new Vector2(i == 6 ? 1.7f : 1.7f, 2.0f);
            cells[i] = Cell(body, i, new Vector2(x, row == 0 ? 1.95f : -0.25f), size);
        }

        panel.TheUIDailyRewardAssets = cells;
        panel.GetBtn = MenuDialog.Button(body, "GetBtn", "UI_COLLECT", new Vector2(-1.55f, -2.95f), new Vector2(2.8f, 0.95f), UIStyle.Leaf, panel.OnClickGetBtn, 0.34f);
        panel.AD2XGetBtn = MenuDialog.Button(body, "AD2XGetBtn", "UI_COLLECT_X2", new Vector2(1.55f, -2.95f), new Vector2(2.8f, 0.95f), UIStyle.Accent, panel.OnClickAD2XGetBtn, 0.3f);
        // Shifts the label right to leave room for the video icon placed at x = -1.0.
        panel.AD2XGetBtn.Label.LocalPosition = new Vector2(0.3f, 0f);
        UIIcons.Video(panel.AD2XGetBtn.Node, new Vector2(-1.0f, 0f), 0.5f);
        return panel;
    }

    /// <summary>
    /// Builds one cell with its alternatives already in place: the today plate, the gold group, the
    /// item group and the collected mark. Refresh later fills these nodes and switches them on or
    /// off instead of rebuilding the cell.
    /// </summary>
    private static UIDailyRewardAsset Cell(Node body, int i, Vector2 at, Vector2 size)
    {
        var root = body.AddChild(new Node($"Day{i + 1}") { LocalPosition = at });
        var plate = root.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = size, Border = new Vector4(0.16f), Color = UIStyle.Sun });
        var today = root.AddChild(new Node("TodayImage"));
        // The ring is 0.12 larger than the plate and the inner plate 0.06 smaller, so an accent
        // band 0.09 wide is left on each side.
        today.AddChild(new NineSliceNode("Ring", "shape/roundrect") { Size = size + new Vector2(0.12f), Border = new Vector4(0.18f), Color = UIStyle.Accent });
        today.AddChild(new NineSliceNode("Inner", "shape/roundrect") { Size = size - new Vector2(0.06f), Border = new Vector4(0.16f), Color = Color32.FromHex("#FFE7B8") });
        UIStyle.AddText(today, "Today", "", new Vector2(0f, (size.Y / 2f) - 0.3f), 0.24f, UIStyle.Accent, size.X - 0.1f).Localize("UI_TODAY");
        var day = UIStyle.AddText(root, "DayTextLoc", "", new Vector2(0f, (size.Y / 2f) - 0.3f), 0.24f, UIStyle.Ink, size.X - 0.1f);
        var gold = root.AddChild(new Node("GoldRoot"));
        UIIcons.Coin(gold, new Vector2(0f, 0.05f), 0.7f);
        var goldText = UIStyle.AddText(gold, "GoldQuantityText", "", new Vector2(0f, -0.65f), 0.3f, UIStyle.Ink, size.X);
        var item = root.AddChild(new Node("ItemRoot"));
        var icon = item.AddChild(new SpriteNode("ItemIconImage", GameSprites.Items) { LocalPosition = new Vector2(0f, 0.05f), Size = new Vector2(0.72f) });
        var itemText = UIStyle.AddText(item, "ItemQuantityText", "", new Vector2(0f, -0.65f), 0.3f, UIStyle.Ink, size.X);
        var mark = root.AddChild(new Node("GetMark") { Active = false });
        mark.AddChild(new NineSliceNode("Shade", "shape/roundrect") { Size = size, Border = new Vector4(0.16f), Color = new Color32(0x20, 0x20, 0x28, 0x88) });
        RewardFlow.Check(mark, Vector2.Zero, 0.9f, UIStyle.Leaf);
        return new UIDailyRewardAsset
        {
            Root = root,
            Plate = plate,
            TodayImage = today,
            DayTextLoc = day,
            GoldRoot = gold,
            GoldQuantityText = goldText,
            ItemRoot = item,
            ItemIconImage = icon,
            ItemQuantityText = itemText,
            GetMark = mark,
        };
    }

    /// <summary>
    /// Looked up at each read, and null is tolerated: DayIndex then falls back to 0 and Collect
    /// skips the payment.
    /// </summary>
    private UserData? User => Node.TryResolve<UserData>();

    private Data.DataManager? Tables => Node.TryResolve<Data.DataManager>();

    /// <summary>The cycle's day to be paid next (0 … 6).</summary>
    public int DayIndex => Math.Clamp(User?.Service.DailyRewardDay ?? 0, 0, 6);

    /// <summary>
    /// Undoes what an earlier collection left behind, since Collect sets the animating flag,
    /// disables one button and hides the other.
    /// </summary>
    public override void Open()
    {
        base.Open();
        _isGetAnimating = false;
        _isRewardGoldDouble = false;
        AD2XGetBtn.Node.Active = RewardFlow.VideoReady(Node.Resolve<AdsManager>());
        GetBtn.Interactable = true;
        RewardFlow.OverlayGold(Node, true);
        Refresh();
    }

    /// <summary>Redraws the seven days from the player's data.</summary>
    public void Refresh()
    {
        var d = DayIndex;
        for (var i = 0; i < TheUIDailyRewardAssets.Length; i++)
        {
            var cell = TheUIDailyRewardAssets[i];
            // Today's cell has its own label at the same position inside TodayImage, so the day
            // number is hidden there to keep the two from overlapping.
            cell.DayTextLoc.Node().Active = i != d;
            if (i != d)
            {
                cell.DayTextLoc.LocalizeFormat("COMMON_23", i + 1);
            }

            cell.TodayImage.Active = i == d;
            // With d = 2, cells 0 and 1 carry the mark, cell 2 is today's and cells 3 to 6 are
            // plain. Today's own mark is switched on by Collect.
            cell.GetMark.Active = i < d;
            // Emptied per cell so that quantities do not add up across days. When there is no
            // package for the day it stays empty.
            _packageQuantityDict.Clear();
            if (RewardFlow.DailyPackage(Tables, i) is { } package)
            {
                RewardItem.AccumateWith(package, _packageQuantityDict);
            }

            // Both groups start hidden, and the callbacks below turn on what the package holds.
            // Several item ids would share the one icon and text, so the last one dispatched would
            // stay visible.
            cell.GoldRoot.Active = false;
            cell.ItemRoot.Active = false;
            RewardItem.DispatchWith(
                _packageQuantityDict,
                gold =>
                {
                    cell.GoldRoot.Active = true;
                    cell.GoldQuantityText.Text = gold.ToString(CultureInfo.InvariantCulture);
                },
                (id, count) =>
                {
                    cell.ItemRoot.Active = true;
                    cell.ItemIconImage.Sprite = RewardFlow.ItemIcon(id);
                    cell.ItemQuantityText.Text = "x" + count.ToString(CultureInfo.InvariantCulture);
                });
        }
    }

    /// <summary>While a collection runs the popup may close; otherwise closing collects first.</summary>
    public override bool Close()
    {
        if (_isGetAnimating)
        {
            return base.Close();
        }

        // The false result tells the caller that the popup stays open for now; the delayed task
        // started by Collect does the closing.
        Collect();
        return false;
    }

    public void OnClickGetBtn() => Close();

    public void OnClickAD2XGetBtn()
    {
        // Readiness is tested again here because it may have changed since Open decided to show
        // the button.
        if (_isGetAnimating || !RewardFlow.VideoReady(Node.Resolve<AdsManager>()))
        {
            return;
        }

        AD2XGetBtn.Node.Active = false;
        RewardFlow.ShowVideo(
            Node.Resolve<AdsManager>(),
            () =>
            {
                // The flag has to be set before Close, because Close runs Collect at once and
                // Collect reads it for the multiplier.
                _isRewardGoldDouble = true;
                Close();
            },
            null);
    }

    /// <summary>
    /// Pays today's reward in one step (gold and items, the next day and today's mark together), then ticks the day
    /// and closes after a moment. Nothing is paid when today's reward was already taken (a second launch, a clock
    /// set back to an earlier day).
    /// </summary>
    private void Collect()
    {
        // Set before anything else, so that a Close arriving from here on takes the base path
        // instead of starting a second collection.
        _isGetAnimating = true;
        GetBtn.Interactable = false;
        AD2XGetBtn.Node.Active = false;
        // Kept from before the payment: DayIndex reads the stored day, which a payment moves on,
        // so reading it afterwards could tick the wrong cell.
        var d = DayIndex;
        if (User is { } user)
        {
            var tables = Tables;
            // UserData receives a lookup from day to package, the multiplier and today's ticks.
            // Its result, which may be nothing, decides below whether the effects play.
            LastPaid = user.PayDailyReward(day => RewardFlow.DailyPackage(tables, day), _isRewardGoldDouble ? 2 : 1, RewardFlow.TodayTicks(Node));
        }

        if (d < TheUIDailyRewardAssets.Length)
        {
            TheUIDailyRewardAssets[d].GetMark.Active = true;
            // The mark starts oversized at 1.4 and shrinks to 1, so the tick appears to land on
            // the cell.
            TheUIDailyRewardAssets[d].GetMark.LocalScale = new Vector2(1.4f);
            Node.Resolve<EngineLoop>().Tweens.Scale(TheUIDailyRewardAssets[d].GetMark, Vector2.One, 0.25f);
        }

        if (!LastPaid.IsNothing)
        {
            Node.TryResolve<SoundManager>()?.PlaySFX(GameScreenConstants.AudEffID_UIRewardGet, 1f);
            RewardFlow.Fly(Node, LastPaid, GetBtn.Node.WorldPosition);
            RewardFlow.LogEvent(Node, "daliy_Bonus");
        }

        var app = Node.TryResolve<ApplicationManager>();
        // Held from here until the delayed callback, which clears it just before closing. The
        // captured app makes both calls go to the same manager.
        app?.SetPreventEmpty(true);

        Node.Resolve<EngineLoop>().Tasks.Start(Node, RewardFlow.CloseAfter(CloseDelaySeconds, () =>
        {
            app?.SetPreventEmpty(false);

            base.Close();
        }));
    }

    /// <summary>
    /// Takes down the gold overlay that Open switched on, before the base class finishes closing.
    /// </summary>
    public override bool CloseImmediately()
    {
        RewardFlow.OverlayGold(Node, false);
        return base.CloseImmediately();
    }
}
