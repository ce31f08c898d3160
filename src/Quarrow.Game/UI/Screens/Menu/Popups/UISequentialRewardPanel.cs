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

/// <summary>The free gift: gold for up to three rewarded videos a day (30, 60, 100), then the countdown to midnight.</summary>
public sealed class UISequentialRewardPanel : UITimedGiftPanel
{
    public UIButton GetBtn { get; private set; } = null!;

    public NineSliceNode SliderFill { get; private set; } = null!;

    public float Slider { get; private set; }

    public TextNode RewardCountText { get; private set; } = null!;

    public Node[] ItemAssets { get; private set; } = [];

    public static UISequentialRewardPanel Create(Node popupRoot)
    {
        UISequentialRewardPanel? self = null;
        var node = MenuDialog.Build(popupRoot, "UISequentialRewardPanel", "UI_FREE_GIFT", new Vector2(6.6f, 7.4f), out var body, () => self!.OnClickCloseBtn());
        var panel = node.AddBehaviour(new UISequentialRewardPanel());
        self = panel;
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;
        panel.ItemAssets = new Node[RewardGrants.SequentialRewardMaxCount];
        for (var i = 0; i < panel.ItemAssets.Length; i++)
        {
            var slot = body.AddChild(new Node($"Gift{i}") { LocalPosition = new Vector2((i - 1) * 1.95f, 1.45f) });
            slot.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2(1.75f, 1.9f), Border = new Vector4(0.18f), Color = UIStyle.Sun });
            slot.AddChild(new NineSliceNode("Notify", "shape/roundrect") { Size = new Vector2(1.85f, 2.0f), Border = new Vector4(0.2f), Color = UIStyle.Accent, Active = false, SortingOrder = -1 });
            UIIcons.Coin(slot, new Vector2(0f, 0.2f), 0.8f);
            UIStyle.AddText(slot, "Gold", RewardGrants.SequentialRewards[i].ToString(CultureInfo.InvariantCulture), new Vector2(0f, -0.55f), 0.34f, UIStyle.Ink, 1.6f);
            var check = slot.AddChild(new Node("CheckAnim") { Active = false });
            check.AddChild(new NineSliceNode("Shade", "shape/roundrect") { Size = new Vector2(1.75f, 1.9f), Border = new Vector4(0.18f), Color = new Color32(0x20, 0x20, 0x28, 0x88) });
            RewardFlow.Check(check, Vector2.Zero, 0.9f, UIStyle.Leaf);
            panel.ItemAssets[i] = slot;
        }

        var bar = body.AddChild(new Node("Gauge") { LocalPosition = new Vector2(0f, -0.05f) });
        bar.AddChild(new NineSliceNode("Track", "shape/roundrect") { Size = new Vector2(5.6f, 0.36f), Border = new Vector4(0.17f), Color = UIStyle.Deep });
        panel.SliderFill = bar.AddChild(new NineSliceNode("Fill", "shape/roundrect") { Size = new Vector2(0.3f, 0.28f), Border = new Vector4(0.13f), Color = UIStyle.Leaf });
        panel.RewardCountText = UIStyle.AddText(body, "RewardCountText", "0 / 3", new Vector2(0f, -0.65f), 0.3f, UIStyle.Ink);
        panel.GetBtn = UIButton.Create(body, "GetBtn", "", new Vector2(0f, -1.65f), new Vector2(3.6f, 1.0f), UIStyle.Accent, panel.OnClickGetBtn, 0.32f);
        panel.GetBtn.Label.Localize("UI_WATCH_VIDEO");
        panel.GetBtn.Label.LocalPosition = new Vector2(0.35f, 0f);
        UIIcons.Video(panel.GetBtn.Node, new Vector2(-1.25f, 0f), 0.55f);
        panel.TimeLeftRoot = Countdown(body, new Vector2(0f, -2.8f), out var t);
        panel.TimeLeftText = t;
        return panel;
    }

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
        var firstOpen = true;
        for (var i = 0; i < ItemAssets.Length; i++)
        {
            var taken = i < d;
            ItemAssets[i].FindChild("CheckAnim")!.Active = taken;
            var notify = !taken && firstOpen;
            firstOpen &= taken;
            ItemAssets[i].FindChild("Notify")!.Active = notify;
        }

        // The gauge reaches up to the gift to come: a third before the first, full once the third is taken.
        Slider = Math.Min(3, d + 1) * RewardGrants.SequentialRewardEachTick;
        var width = Math.Max(0.3f, 5.52f * Slider);
        SliderFill.Active = Slider > 0f;
        SliderFill.Size = new Vector2(width, 0.28f);
        SliderFill.LocalPosition = new Vector2((-5.52f / 2f) + (width / 2f), 0f);
        RewardCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", d, RewardGrants.SequentialRewardMaxCount);
    }

    /// <summary>The next gift, for a watched video; no video or a failed one leaves the ladder where it is.</summary>
    public void OnClickGetBtn()
    {
        if (Day + 1 > RewardGrants.SequentialRewardMaxCount || !RewardFlow.VideoReady(Node.Resolve<AdsManager>()))
        {
            return;
        }

        var from = GetBtn.Node.WorldPosition;
        RewardFlow.ShowVideo(Node.Resolve<AdsManager>(), () =>
        {
            if (User is not { } user)
            {
                return;
            }

            var n = user.Service.SequentialRewardDay + 1;
            var paid = user.PaySequentialGift(TodayTicks);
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
