/*
 * Gives a fixed number of gold gifts a day, each for a rewarded video, and shows the progress as
 * checked cells, a gauge and a count. Create builds the cells and lays out the column, and
 * UpdateItems sets it all from the number of gifts the user has taken. OnClickGetBtn shows the
 * video; its callback pays the next gift, logs it, animates it and calls UpdateItems again. The
 * day's count lives on the user, so the payment must come before the refresh.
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
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.Util;

namespace Quarrow.Game.UI.Screens;

/// <summary>The free gift: gold for up to three rewarded videos a day (30, 60, 100), then the countdown to midnight.</summary>
public sealed class UISequentialRewardPanel : UITimedGiftPanel
{
    public UIButton GetBtn { get; private set; } = null!;

    public NineSliceNode SliderFill { get; private set; } = null!;

    /// <summary>
    /// The gauge's filled share of the track, as last worked out by UpdateItems.
    /// </summary>
    public float Slider { get; private set; }

    public TextNode RewardCountText { get; private set; } = null!;

    /// <summary>
    /// One node per gift, in paying order. UpdateItems looks up their children "CheckAnim" and
    /// "Notify" by name, so those names must stay as Create gives them.
    /// </summary>
    public Node[] ItemAssets { get; private set; } = [];

    public static UISequentialRewardPanel Create(Node popupRoot)
    {
        // Captured by the close handler before the panel exists, and set as soon as the behaviour
        // is added.
        UISequentialRewardPanel? self = null;
        var t = Theme;
        var dialog = UITheme.Default.Menu.Dialog;
        var node = MenuDialog.Build(popupRoot, "UISequentialRewardPanel", "UI_FREE_GIFT", t.FreeGiftPlate, out var body, () => self!.OnClickCloseBtn());
        var panel = node.AddBehaviour(new UISequentialRewardPanel());
        self = panel;
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;

        // Top to bottom under the title: the gifts side by side, the gauge, the count, the video button.
        var gifts = StackLayout.Row(spacing: t.GiftCellGap);
        panel.ItemAssets = new Node[RewardGrants.SequentialRewardMaxCount];
        for (var i = 0; i < panel.ItemAssets.Length; i++)
        {
            var slot = body.AddChild(new Node($"Gift{i}"));
            slot.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = t.GiftCell, Border = new Vector4(dialog.CellCorner), Color = UIStyle.Sun });
            // Larger than the cell by NotifyOut and sorted below it, so it shows as a rim around
            // the plate. UpdateItems lights it on the next gift.
            slot.AddChild(new NineSliceNode("Notify", "shape/roundrect") { Size = t.GiftCell + new Vector2(t.NotifyOut), Border = new Vector4(t.NotifyCorner), Color = UIStyle.Accent, Active = false, SortingOrder = -1 });
            UIIcons.Coin(slot, t.GiftCoinLift * Vector2.UnitY, t.GiftCoin);
            UIStyle.AddText(slot, "Gold", RewardGrants.SequentialRewards[i].ToString(CultureInfo.InvariantCulture), -t.GiftAmountDrop * Vector2.UnitY, t.GiftAmountText, UIStyle.Ink, t.GiftCell.X - t.GiftAmountInset);
            // The shade and the tick share this parent, so one switch shows or hides both.
            var check = slot.AddChild(new Node("CheckAnim") { Active = false });
            check.AddChild(new NineSliceNode("Shade", "shape/roundrect") { Size = t.GiftCell, Border = new Vector4(dialog.CellCorner), Color = dialog.CollectedShade });
            RewardFlow.Check(check, Vector2.Zero, t.Check, UIStyle.Leaf);
            panel.ItemAssets[i] = slot;
            gifts.Add(slot, t.GiftCell);
        }

        var bar = body.AddChild(new Node("Gauge"));
        bar.AddChild(new NineSliceNode("Track", "shape/roundrect") { Size = t.GaugeTrack, Border = new Vector4(t.GaugeTrackCorner), Color = UIStyle.Deep });
        panel.SliderFill = bar.AddChild(new NineSliceNode("Fill", "shape/roundrect") { Size = FillSize(t.GaugeFillMin), Border = new Vector4(t.GaugeFillCorner), Color = UIStyle.Leaf });
        // The starting text is replaced at the first UpdateItems.
        panel.RewardCountText = UIStyle.AddText(body, "RewardCountText", "0 / 3", Vector2.Zero, t.CountText, UIStyle.Ink);
        panel.GetBtn = UIButton.Create(body, "GetBtn", "", Vector2.Zero, t.VideoButton, UIStyle.Accent, panel.OnClickGetBtn, t.VideoText);
        panel.GetBtn.Label.Localize("UI_WATCH_VIDEO");
        panel.GetBtn.Label.LocalPosition = t.VideoLabelShift * Vector2.UnitX;
        UIIcons.Video(panel.GetBtn.Node, Place.In(t.VideoButton, Anchor.Left, new Vector2(t.VideoIcon), Insets.FromLeft(t.VideoIconInset)), t.VideoIcon);
        // The parts above were made without a place, and this column gives each its own. The order
        // of the calls is the order on screen, and the gifts' row goes in as a single item of its
        // fitted size.
        StackLayout.Column(justify: StackJustify.Start, padding: Insets.FromTop(t.GiftsDrop))
            .Add(gifts, gifts.Fit())
            .Space(t.GaugeGap)
            .Add(bar, t.GaugeTrack)
            .Space(t.CountGap)
            .Add(panel.RewardCountText, new Vector2(t.GaugeTrack.X, t.CountLine))
            .Space(t.VideoGap)
            .Add(panel.GetBtn.Node, t.VideoButton)
            .Arrange(t.FreeGiftPlate);
        panel.TimeLeftRoot = Countdown(body, t.FreeGiftPlate, t.CountdownLift, out var time);
        panel.TimeLeftText = time;
        return panel;
    }

    /// <summary>
    /// The number of gifts taken today, and so the index of the next one; 0 without a user.
    /// </summary>
    public int Day => User?.Service.SequentialRewardDay ?? 0;

    /// <summary>The gauge's filled part of a length, inside the track.</summary>
    private static Vector2 FillSize(float length) => Track with { X = length };

    /// <summary>The room of the filled part inside the track.</summary>
    private static Vector2 Track => Theme.GaugeFillRoom;

    public override void UpdateItems(bool needAnim)
    {
        var d = Day;
        if (needAnim)
        {
            Node.TryResolve<SoundManager>()?.PlaySFX(GameScreenConstants.AudEffID_UIRewardGet, 1f);
        }

        // The button and the countdown swap at the same limit: while a gift is left the button
        // works, after the last one the countdown shows.
        GetBtn.Interactable = d < RewardGrants.SequentialRewardMaxCount;
        TimeLeftRoot.Active = d >= RewardGrants.SequentialRewardMaxCount;
        var firstOpen = true;
        for (var i = 0; i < ItemAssets.Length; i++)
        {
            var taken = i < d;
            ItemAssets[i].FindChild("CheckAnim")!.Active = taken;
            // Marks the first cell not yet taken. With d at 1, cell 0 is taken and firstOpen stays
            // true, cell 1 gets the mark and clears it, and cell 2 gets none.
            var notify = !taken && firstOpen;
            firstOpen &= taken;
            ItemAssets[i].FindChild("Notify")!.Active = notify;
        }

        // The gauge reaches up to the gift to come: a third before the first, full once the third is taken.
        Slider = Math.Min(RewardGrants.SequentialRewardMaxCount, d + 1) * RewardGrants.SequentialRewardEachTick;
        SliderFill.Active = Slider > 0f;
        // A short fill is held at GaugeFillMin, the length Create also starts with.
        SliderFill.Size = FillSize(Math.Max(Theme.GaugeFillMin, Track.X * Slider));
        // The place depends on the size just set, so it is worked out after it; this keeps the
        // fill at the track's left end while it grows to the right.
        SliderFill.LocalPosition = Place.At(Track, Anchor.Left, SliderFill.Size);
        RewardCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", d, RewardGrants.SequentialRewardMaxCount);
    }

    /// <summary>The next gift, for a watched video; no video or a failed one leaves the ladder where it is.</summary>
    public void OnClickGetBtn()
    {
        // The limit is tested first, so with no gift left the ads service is not asked at all.
        if (Day + 1 > RewardGrants.SequentialRewardMaxCount || !RewardFlow.VideoReady(Node.Resolve<AdsManager>()))
        {
            return;
        }

        // Taken before the video, so the reward flies from where the button stood at the press.
        var from = GetBtn.Node.WorldPosition;
        RewardFlow.ShowVideo(Node.Resolve<AdsManager>(), () =>
        {
            // The user is looked up again here, because the callback runs later than the press;
            // without one nothing is paid.
            if (User is not { } user)
            {
                return;
            }

            // Read before the payment, so that the event below names the gift being paid even once
            // the day's count has moved on.
            var n = user.Service.SequentialRewardDay + 1;
            var paid = user.PaySequentialGift(TodayTicks);
            // Nothing paid means no event, no animation and no refresh, and the panel stays as it
            // was.
            if (paid.IsNothing)
            {
                return;
            }

            RewardFlow.LogEvent(Node, n switch { 1 => "Free_gift_300", 2 => "Free_gift_500", _ => "Free_gift_700" });
            RewardFlow.Fly(Node, paid, from);
            UpdateItems(true);
            SceneInstanceManager.Of(Node)?.MainMenuPanel?.OnDayChanged();
        });
    }
}
