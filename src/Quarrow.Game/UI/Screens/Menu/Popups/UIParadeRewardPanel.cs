/*
 * Runs a daily ladder of gifts that are taken in order, one row per gift. Create builds the rows
 * with their button, check and lock stacked in the same place, and UpdateItems decides which of
 * the three is seen from the number of gifts already taken. A press goes through
 * OnClickItemGetBtn, by way of a rewarded video for one position, to Take, which pays, logs,
 * animates and refreshes. Positions count from 1 and rows from 0, so position n is row n - 1. The
 * user's ParadeRewardDay is the state that drives it all; the panel keeps no count of its own.
 */
using System.Collections;
using System.Collections.Immutable;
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

/// <summary>The gift parade: five gifts a day, one after the other (the second one for a video), then the countdown.</summary>
public sealed class UIParadeRewardPanel : UITimedGiftPanel
{
    /// <summary>
    /// What UpdateItems needs of one row. After an update exactly one of GetBtn, CheckAnim and
    /// LockImage is active.
    /// </summary>
    public sealed record ParadeItem(Node Root, UIButton GetBtn, Node CheckAnim, Node LockImage);

    public ParadeItem[] ItemAssets { get; private set; } = [];

    /// <summary>
    /// Looked up afresh on each read, and read when a gift is paid. The amount printed in the row
    /// is set once, in Create.
    /// </summary>
    public int Position4Gold => Position4GoldIn(Node.TryResolve<DataManager>());

    /// <summary>The fourth gift's gold in <paramref name="tables"/> (0 without tables).</summary>
    private static int Position4GoldIn(DataManager? tables) =>
        tables?.RawMarketDataCollection.DataArray.FirstOrDefault(m => m?.ID == "SHOP14")?.RewardQuantity ?? 0;

    /// <summary>The panel under <paramref name="popupRoot"/>; its gifts' amounts come from <paramref name="tables"/> (else those the root finds).</summary>
    public static UIParadeRewardPanel Create(Node popupRoot, DataManager? tables = null)
    {
        var position4Gold = Position4GoldIn(tables ?? popupRoot.TryResolve<DataManager>());
        // The close handler needs the panel before it exists, so it captures this variable, which
        // is set right after the behaviour is added.
        UIParadeRewardPanel? self = null;
        var t = Theme;
        var node = MenuDialog.Build(popupRoot, "UIParadeRewardPanel", "UI_GIFT_PARADE", t.ParadePlate, out var body, () => self!.OnClickCloseBtn());
        var panel = node.AddBehaviour(new UIParadeRewardPanel());
        self = panel;
        // Found by name in the body that MenuDialog.Build made; without a child called "CloseBtn"
        // this throws.
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;

        // The gifts one under the other; in a row its number on the left, the gift, and on the right the button
        // (or, in its place, the check of a gift taken or the lock of one to come).
        var rows = StackLayout.Column(spacing: t.ParadeRowGap, justify: StackJustify.Start, padding: Insets.FromTop(t.ParadeDrop));
        var numberAt = Place.In(t.ParadeRow, Anchor.Left, t.NumberBox, Insets.FromLeft(t.NumberInset));
        var takeAt = Place.In(t.ParadeRow, Anchor.Right, t.TakeButton, Insets.FromRight(t.TakeInset));
        panel.ItemAssets = new ParadeItem[RewardGrants.ParadeRewardMaxCount];
        for (var i = 0; i < panel.ItemAssets.Length; i++)
        {
            // The loop's i is shared by the closures made in it, so the handler captures a copy of
            // its own.
            var index = i;
            var number = (i + 1).ToString(CultureInfo.InvariantCulture);
            var video = i + 1 == RewardGrants.ParadeVideoPosition;
            var row = body.AddChild(new Node("Position" + number));
            rows.Add(row, t.ParadeRow);
            row.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = t.ParadeRow, Border = new Vector4(UITheme.Default.Menu.Dialog.CellCorner), Color = UIStyle.Sun });
            UIStyle.AddText(row, "Number", number, numberAt, t.NumberText, UIStyle.Accent, t.NumberBox.X);
            Gift(row, i, position4Gold);
            var get = UIButton.Create(row, "GetBtn", "", takeAt, t.TakeButton, video ? UIStyle.Accent : UIStyle.Leaf, () => panel.OnClickItemGetBtn(index), t.TakeText);
            get.Label.Localize(video ? "UI_WATCH_VIDEO" : "UI_COLLECT");
            if (video)
            {
                get.Label.LocalPosition = t.VideoTakeLabelShift * Vector2.UnitX;
                get.Label.MaxWidth = t.VideoTakeLabelWidth;
                UIIcons.Video(get.Node, Place.In(t.TakeButton, Anchor.Left, new Vector2(t.VideoTakeIcon), Insets.FromLeft(t.VideoTakeIconInset)), t.VideoTakeIcon);
            }

            // The check and the lock sit where the button is and start hidden; UpdateItems shows
            // the right one.
            var check = row.AddChild(new Node("CheckAnim") { LocalPosition = takeAt, Active = false });
            RewardFlow.Check(check, Vector2.Zero, t.TakenCheck, UIStyle.Leaf);
            var lockImage = row.AddChild(new Node("Lock") { LocalPosition = takeAt, Active = false });
            UIIcons.Lock(lockImage, Vector2.Zero, t.Lock, UIStyle.Locked);
            panel.ItemAssets[i] = new ParadeItem(row, get, check, lockImage);
        }

        // Has to follow the loop, as it places the rows added so far; each row's children are
        // placed relative to their row and move with it.
        rows.Arrange(t.ParadePlate);
        panel.TimeLeftRoot = Countdown(body, t.ParadePlate, t.ParadeCountdownLift, out var time);
        panel.TimeLeftText = time;
        return panel;
    }

    /// <summary>
    /// Draws the picture and amount of row i, counted from 0. The case order must match the order
    /// in which the gifts are paid, since nothing here checks it.
    /// </summary>
    private static void Gift(Node row, int i, int position4Gold)
    {
        var t = Theme;
        // A box of zero size, so this is a point: GiftAt to the right of the row's left edge,
        // where the gift's icon is centred.
        var giftAt = Place.In(t.ParadeRow, Anchor.Left, Vector2.Zero, Anchor.Center, t.GiftAt * Vector2.UnitX);
        void GoldGift(string amount)
        {
            UIIcons.Coin(row, giftAt, t.GiftCoinSize);
            UIStyle.AddText(row, "Gift", amount, giftAt + (t.AmountShift * Vector2.UnitX), t.AmountText, UIStyle.Ink, t.AmountWidth);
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
                row.AddChild(new SpriteNode("Item", RewardFlow.ItemIcon("ITM004")) { LocalPosition = giftAt, Size = new Vector2(t.GiftItem) });
                UIStyle.AddText(row, "Gift", "x1", giftAt + (t.ItemAmountShift * Vector2.UnitX), t.AmountText, UIStyle.Ink, t.ItemAmountWidth);
                break;
            case 3:
                GoldGift(position4Gold.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                // The bundle: one of each item, side by side from the gift's place.
                var bundle = StackLayout.Row(spacing: t.BundlePitch - t.BundleItem, justify: StackJustify.Start, padding: Insets.FromLeft(t.BundleAt - (t.BundleItem * 0.5f)));
                for (var k = 0; k < BundleItems.Length; k++)
                {
                    bundle.Add(row.AddChild(new SpriteNode($"Item{k}", RewardFlow.ItemIcon(BundleItems[k])) { Size = new Vector2(t.BundleItem) }), new Vector2(t.BundleItem));
                }

                bundle.Arrange(t.ParadeRow);
                break;
        }
    }

    /// <summary>The last gift: one of each of these items.</summary>
    private static readonly ImmutableArray<string> BundleItems = ["ITM001", "ITM002", "ITM003", "ITM004"];

    /// <summary>
    /// The number of gifts taken so far, which is also the index of the next row; 0 without a user.
    /// </summary>
    public int Day => User?.Service.ParadeRewardDay ?? 0;

    /// <summary>
    /// Brings rows, colours and countdown in line with Day. needAnim adds only the reward sound, so
    /// it is true just after a gift was taken.
    /// </summary>
    public override void UpdateItems(bool needAnim)
    {
        var d = Day;
        if (needAnim)
        {
            Node.TryResolve<SoundManager>()?.PlaySFX(GameScreenConstants.AudEffID_UIRewardGet, 1f);
        }

        TimeLeftRoot.Active = d >= RewardGrants.ParadeRewardMaxCount;
        for (var i = 0; i < ItemAssets.Length; i++)
        {
            var item = ItemAssets[i];
            // With Day at 2, rows 0 and 1 are checked, row 2 has the button, and the later rows
            // are locked. When Day reaches the maximum no row is next and the countdown shows.
            var taken = i < d;
            var next = i == d;
            item.CheckAnim.Active = taken;
            item.GetBtn.Node.Active = next;
            item.GetBtn.Interactable = next;
            item.LockImage.Active = i > d;
            if (item.Root.FindChild("Plate") is NineSliceNode plate)
            {
                plate.Color = taken ? UIStyle.Locked : next ? UITheme.Default.Menu.Dialog.NextPlate : UIStyle.Sun;
            }
        }
    }

    /// <summary>Takes the next position (whatever row was pressed); the second one needs a watched video.</summary>
    public void OnClickItemGetBtn(int index)
    {
        _ = index;
        var n = Day + 1;
        // With the maximum already taken, n would be one past the last row, so this check also
        // guards the array access below.
        if (n > RewardGrants.ParadeRewardMaxCount || User is null)
        {
            return;
        }

        // Read before a video can start, so the flying reward leaves from the button that was
        // pressed.
        var from = ItemAssets[n - 1].GetBtn.Node.WorldPosition;
        if (n == RewardGrants.ParadeVideoPosition)
        {
            // With no video ready the press does nothing and the gift stays available.
            if (!RewardFlow.VideoReady(Node.Resolve<AdsManager>()))
            {
                return;
            }

            RewardFlow.ShowVideo(Node.Resolve<AdsManager>(), () => Take(n, from));
            return;
        }

        Take(n, from);
    }

    private void Take(int n, Vector2 from)
    {
        // This may run long after the press, when a video ends. If the day has moved on meanwhile,
        // n no longer is the next gift and nothing is paid, so a callback that comes twice pays
        // once.
        if (User is not { } user || user.Service.ParadeRewardDay + 1 != n)
        {
            return;
        }

        var paid = user.PayParadeGift(TodayTicks, Position4Gold);
        // An empty payment counts as refused only if the day did not move to n either; one that
        // did advance the day still gets its event and refresh.
        if (paid.IsNothing && user.Service.ParadeRewardDay != n)
        {
            return;
        }

        var (attribution, analytics) = RewardGrants.ParadeEvents[n - 1];
        RewardFlow.LogEvent(Node, attribution, analytics);
        RewardFlow.Fly(Node, paid, from);
        // Comes after the payment, since it reads the new day from the user; the main menu is told
        // last.
        UpdateItems(true);
        SceneInstanceManager.Of(Node)?.MainMenuPanel?.OnDayChanged();
    }
}
