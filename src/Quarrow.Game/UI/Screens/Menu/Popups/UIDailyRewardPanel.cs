/*
 * Shows a seven-day reward cycle and pays the current day. Create builds the cells and buttons
 * once; each Open resets the two state flags and has Refresh redraw the cells from the player's
 * data. The collect button, the video callback and an outside Close all meet in Close, which
 * starts Collect the first time and returns false, as the popup stays up until a delayed task
 * closes it. The _isGetAnimating flag steers this: once it is set, Close goes straight to the base
 * class.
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
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.UI.Screens.Game;

namespace Quarrow.Game.UI.Screens;

/// <summary>One day of the daily reward popup.</summary>
public sealed class UIDailyRewardAsset
{
    /// <summary>
    /// Parent of the cell's other nodes; Create positions this one node and the rest follow.
    /// </summary>
    public Node Root { get; init; } = null!;

    public NineSliceNode Plate { get; init; } = null!;

    /// <summary>
    /// Highlight and "today" caption, active only on the cell whose index equals DayIndex.
    /// </summary>
    public Node TodayImage { get; init; } = null!;

    public TextNode DayTextLoc { get; init; } = null!;

    /// <summary>
    /// Inactive unless the day's package holds gold; Refresh turns it off before it looks.
    /// </summary>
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
    private static DailyRewardTheme Theme => UITheme.Default.Menu.DailyReward;

    public static float CloseDelaySeconds => Theme.CloseDelaySeconds;

    /// <summary>
    /// Scratch amounts by item id, emptied and refilled for each cell during Refresh.
    /// </summary>
    private readonly Dictionary<string, int> _packageQuantityDict = new(StringComparer.Ordinal);

    /// <summary>
    /// Ordered by day with a zero-based index, so entry 0 is day 1; Refresh and Collect rely on
    /// that order.
    /// </summary>
    public UIDailyRewardAsset[] DailyRewardAssets { get; private set; } = [];

    public UIButton GetBtn { get; private set; } = null!;

    public UIButton AD2XGetBtn { get; private set; } = null!;

    /// <summary>
    /// Set by Collect and cleared only by Open, which limits an opening of the popup to one
    /// collection.
    /// </summary>
    public bool _isGetAnimating { get; private set; }

    /// <summary>
    /// Becomes true only in the video's callback; Collect turns it into a multiplier of 2 instead
    /// of 1, and Open resets it.
    /// </summary>
    public bool _isRewardGoldDouble { get; private set; }

    /// <summary>
    /// A live view of the scratch dictionary: after Refresh it holds the amounts of the last cell,
    /// not those of today.
    /// </summary>
    public IReadOnlyDictionary<string, int> PackageQuantities => _packageQuantityDict;

    /// <summary>What the last collection paid (for the screens and tests).</summary>
    public RewardPaid LastPaid { get; private set; } = RewardPaid.Nothing;

    public static UIDailyRewardPanel Create(Node popupRoot)
    {
        var t = Theme;
        // The null close action leaves out the frame's close button, so the popup's own buttons
        // both lead through collecting.
        var node = MenuDialog.Build(popupRoot, "UIDailyRewardPanel", "UI_DAILY_REWARD", t.Plate, out var body, null);
        var panel = node.AddBehaviour(new UIDailyRewardPanel());

        // The days in rows under the title (four, then three wider ones), each row centred.
        var cells = new List<UIDailyRewardAsset>();
        // The column only works out the height of each row; the cells are placed by hand below,
        // using its result for y and Place.Spread for x.
        var rows = StackLayout.Column(spacing: t.RowGap, justify: StackJustify.Start, padding: Insets.FromTop(t.RowsDrop));
        foreach (var size in t.Cells)
        {
            rows.Slot(size);
        }

        var middles = rows.Arrange(t.Plate);
        // Rows, Cells, CellPitches and the arranged middles are read with the same r, so the theme
        // has to give a size and a pitch for each row.
        for (var r = 0; r < t.Rows.Length; r++)
        {
            for (var k = 0; k < t.Rows[r]; k++)
            {
                // The running count serves as the day index across rows: with rows of 4 and 3, the
                // first cell of the second row gets index 4 and the name Day5.
                var cell = Cell(body, cells.Count, t.Cells[r]);
                cell.Root.LocalPosition = new Vector2(Place.Spread(k, t.Rows[r], t.CellPitches[r]), middles[r].Y);
                cells.Add(cell);
            }
        }

        panel.DailyRewardAssets = [.. cells];

        // Collect and its video double side by side on the plate's bottom.
        panel.GetBtn = MenuDialog.Button(body, "GetBtn", "UI_COLLECT", Vector2.Zero, t.Button, UIStyle.Leaf, panel.OnClickGetBtn, t.CollectText);
        panel.AD2XGetBtn = MenuDialog.Button(body, "AD2XGetBtn", "UI_COLLECT_X2", Vector2.Zero, t.Button, UIStyle.Accent, panel.OnClickAD2XGetBtn, t.DoubleText);
        // The label moves sideways because the video icon takes the left end of the button.
        panel.AD2XGetBtn.Label.LocalPosition = t.DoubleLabelShift * Vector2.UnitX;
        UIIcons.Video(panel.AD2XGetBtn.Node, Place.In(t.Button, Anchor.Left, new Vector2(t.DoubleIcon), Insets.FromLeft(t.DoubleIconInset)), t.DoubleIcon);
        var buttons = StackLayout.Row(spacing: UITheme.Default.Sizes.ButtonGap).Add(panel.GetBtn.Node, t.Button).Add(panel.AD2XGetBtn.Node, t.Button);
        // The pair is measured first and then placed as one box, which keeps it centred whatever
        // the button size or gap. The row is arranged only here, so hiding the video button later
        // does not move the collect button.
        var box = buttons.Fit();
        buttons.Arrange(box, Place.In(t.Plate, Anchor.Bottom, box, Insets.FromBottom(t.ButtonLift)));
        return panel;
    }

    /// <summary>
    /// Builds one cell with the static parts filled in; day number, amounts, item sprite and
    /// visibility are left to Refresh. Positions are relative to the cell's middle with y pointing
    /// up, hence the positive icon lift and the negative amount drop.
    /// </summary>
    private static UIDailyRewardAsset Cell(Node body, int i, Vector2 size)
    {
        var t = Theme;
        var dialog = UITheme.Default.Menu.Dialog;
        var root = body.AddChild(new Node(string.Create(CultureInfo.InvariantCulture, $"Day{i + 1}")));
        var plate = root.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = size, Border = new Vector4(dialog.SmallCellCorner), Color = UIStyle.Sun });
        var today = root.AddChild(new Node("TodayImage"));
        // The ring is larger than the cell and the inner plate smaller, so a rim shows between
        // them. Both values change the full size, so a RingOut of 8 with an InnerIn of 4 would
        // give a rim of (8 + 4) / 2 = 6 on each side.
        today.AddChild(new NineSliceNode("Ring", "shape/roundrect") { Size = size + new Vector2(t.RingOut), Border = new Vector4(dialog.CellCorner), Color = UIStyle.Accent });
        today.AddChild(new NineSliceNode("Inner", "shape/roundrect") { Size = size - new Vector2(t.InnerIn), Border = new Vector4(dialog.SmallCellCorner), Color = dialog.NextPlate });
        var dayAt = MenuDialog.Below(size, t.DayDrop);
        UIStyle.AddText(today, "Today", "", dayAt, t.DayText, UIStyle.Accent, size.X - t.DayInset).Localize("UI_TODAY");
        // Shares its place with the "today" caption; Refresh shows one or the other, so they do
        // not overlap.
        var day = UIStyle.AddText(root, "DayTextLoc", "", dayAt, t.DayText, UIStyle.Ink, size.X - t.DayInset);
        var iconAt = t.IconLift * Vector2.UnitY;
        var amountAt = -t.AmountDrop * Vector2.UnitY;
        var gold = root.AddChild(new Node("GoldRoot"));
        UIIcons.Coin(gold, iconAt, t.Coin);
        var goldText = UIStyle.AddText(gold, "GoldQuantityText", "", amountAt, t.AmountText, UIStyle.Ink, size.X);
        var item = root.AddChild(new Node("ItemRoot"));
        var icon = item.AddChild(new SpriteNode("ItemIconImage", GameSprites.Items) { LocalPosition = iconAt, Size = new Vector2(t.Item) });
        var itemText = UIStyle.AddText(item, "ItemQuantityText", "", amountAt, t.AmountText, UIStyle.Ink, size.X);
        var mark = root.AddChild(new Node("GetMark") { Active = false });
        mark.AddChild(new NineSliceNode("Shade", "shape/roundrect") { Size = size, Border = new Vector4(dialog.SmallCellCorner), Color = dialog.CollectedShade });
        RewardFlow.Check(mark, Vector2.Zero, t.Check, UIStyle.Leaf);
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

    private UserData? User => Node.TryResolve<UserData>();

    private Data.DataManager? Tables => Node.TryResolve<Data.DataManager>();

    /// <summary>The cycle's day to be paid next (0 … 6).</summary>
    public int DayIndex => Math.Clamp(User?.Service.DailyRewardDay ?? 0, 0, RewardGrants.DailyRewardDays - 1);

    /// <summary>
    /// The same panel object is opened again and again, so what the last collection left behind is
    /// undone here: both flags, the disabled collect button and the hidden video button, which
    /// returns only if a video is ready now.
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
        // With d = 2, cells 0 and 1 carry the collected mark, cell 2 is shown as today, and cells
        // 3 to 6 show their day number alone.
        var d = DayIndex;
        for (var i = 0; i < DailyRewardAssets.Length; i++)
        {
            var cell = DailyRewardAssets[i];
            cell.DayTextLoc.Node().Active = i != d;
            if (i != d)
            {
                cell.DayTextLoc.LocalizeFormat("COMMON_23", i + 1);
            }

            cell.TodayImage.Active = i == d;
            cell.GetMark.Active = i < d;
            // Without this the amounts of the previous day would add to this one; a day with no
            // package leaves the dictionary empty.
            _packageQuantityDict.Clear();
            if (RewardFlow.DailyPackage(Tables, i) is { } package)
            {
                RewardItem.AccumateWith(package, _packageQuantityDict);
            }

            // Both are switched off first, so a reward drawn earlier does not linger when the
            // day's package lacks that kind.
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
                    // A cell has a single item slot: if a package held several item ids, the last
                    // one dispatched would be the one shown.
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

        // The false tells the caller that the popup is still open; the task started by Collect
        // closes it later.
        Collect();
        return false;
    }

    public void OnClickGetBtn() => Close();

    public void OnClickAD2XGetBtn()
    {
        // Readiness is asked again at the click, since the button's visibility reflects only the
        // moment the popup opened.
        if (_isGetAnimating || !RewardFlow.VideoReady(Node.Resolve<AdsManager>()))
        {
            return;
        }

        AD2XGetBtn.Node.Active = false;
        RewardFlow.ShowVideo(
            Node.Resolve<AdsManager>(),
            () =>
            {
                // Must be set before Close, because Collect reads the flag at once to choose the
                // multiplier.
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
        _isGetAnimating = true;
        GetBtn.Interactable = false;
        AD2XGetBtn.Node.Active = false;
        // Read before paying, as the payment moves the player on to the next day and the mark
        // belongs to the day just collected.
        var d = DayIndex;
        if (User is { } user)
        {
            var tables = Tables;
            // Takes a lookup instead of a ready package, so the payment itself settles which day's
            // package it needs.
            LastPaid = user.PayDailyReward(day => RewardFlow.DailyPackage(tables, day), _isRewardGoldDouble ? 2 : 1, RewardFlow.TodayTicks(Node));
        }

        if (d < DailyRewardAssets.Length)
        {
            DailyRewardAssets[d].GetMark.Active = true;
            // The starting scale is set first; the tween then brings the mark to its normal size.
            DailyRewardAssets[d].GetMark.LocalScale = new Vector2(Theme.CollectedPop);
            Node.Resolve<EngineLoop>().Tweens.Scale(DailyRewardAssets[d].GetMark, Vector2.One, Theme.CollectedPopSeconds);
        }

        // Sound, flying rewards and the logged event follow a real payment only; the wait and the
        // closing below happen either way.
        if (!LastPaid.IsNothing)
        {
            Node.TryResolve<SoundManager>()?.PlaySFX(GameScreenConstants.AudEffID_UIRewardGet, 1f);
            RewardFlow.Fly(Node, LastPaid, GetBtn.Node.WorldPosition);
            RewardFlow.LogEvent(Node, "daliy_Bonus");
        }

        // Kept in a local so that the delayed callback clears the prevent flag on the same manager
        // that had it set.
        var app = Node.TryResolve<ApplicationManager>();
        app?.SetPreventEmpty(true);

        Node.Resolve<EngineLoop>().Tasks.Start(Node, RewardFlow.CloseAfter(CloseDelaySeconds, () =>
        {
            app?.SetPreventEmpty(false);

            base.Close();
        }));
    }

    public override bool CloseImmediately()
    {
        // Counterpart of the OverlayGold call in Open, made before the base class closes the
        // popup.
        RewardFlow.OverlayGold(Node, false);
        return base.CloseImmediately();
    }
}
