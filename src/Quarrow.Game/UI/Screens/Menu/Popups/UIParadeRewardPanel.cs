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

/// <summary>The gift parade: five gifts a day, one after the other (the second one for a video), then the countdown.</summary>
public sealed class UIParadeRewardPanel : UITimedGiftPanel
{
    public sealed record ParadeItem(Node Root, UIButton GetBtn, Node CheckAnim, Node LockImage);

    public ParadeItem[] ItemAssets { get; private set; } = [];

    public int Position4Gold => Position4GoldIn(Node.TryResolve<DataManager>());

    /// <summary>The fourth gift's gold in <paramref name="tables"/> (0 without tables).</summary>
    private static int Position4GoldIn(DataManager? tables) =>
        tables?.RawMarketDataCollection.DataArray.FirstOrDefault(m => m?.ID == "SHOP14")?.RewardQuantity ?? 0;

    /// <summary>The panel under <paramref name="popupRoot"/>; its gifts' amounts come from <paramref name="tables"/> (else those the root finds).</summary>
    public static UIParadeRewardPanel Create(Node popupRoot, DataManager? tables = null)
    {
        var position4Gold = Position4GoldIn(tables ?? popupRoot.TryResolve<DataManager>());
        UIParadeRewardPanel? self = null;
        var node = MenuDialog.Build(popupRoot, "UIParadeRewardPanel", "UI_GIFT_PARADE", new Vector2(6.6f, 9.6f), out var body, () => self!.OnClickCloseBtn());
        var panel = node.AddBehaviour(new UIParadeRewardPanel());
        self = panel;
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;
        panel.ItemAssets = new ParadeItem[RewardGrants.ParadeRewardMaxCount];
        for (var i = 0; i < panel.ItemAssets.Length; i++)
        {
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

            var check = row.AddChild(new Node("CheckAnim") { LocalPosition = new Vector2(1.85f, 0f), Active = false });
            RewardFlow.Check(check, Vector2.Zero, 0.6f, UIStyle.Leaf);
            var lockImage = row.AddChild(new Node("Lock") { LocalPosition = new Vector2(1.85f, 0f), Active = false });
            UIIcons.Lock(lockImage, Vector2.Zero, 0.5f, UIStyle.Locked);
            panel.ItemAssets[i] = new ParadeItem(row, get, check, lockImage);
        }

        panel.TimeLeftRoot = Countdown(body, new Vector2(0f, -3.6f), out var t);
        panel.TimeLeftText = t;
        return panel;
    }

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

    public int Day => User?.Service.ParadeRewardDay ?? 0;

    public override void UpdateItems(bool needAnim)
    {
        var d = Day;
        if (needAnim)
        {
            Node.TryResolve<SoundManager>()?.PlaySFX(GameScreenConstants.AudEffID_UIRewardGet, 1f);
        }

        TimeLeftRoot.Active = d > 4;
        for (var i = 0; i < ItemAssets.Length; i++)
        {
            var item = ItemAssets[i];
            var taken = i < d;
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

        var from = ItemAssets[n - 1].GetBtn.Node.WorldPosition;
        if (n == 2)
        {
            if (!RewardFlow.VideoReady(Node.Resolve<AdsManager>()))
            {
                return;
            }

            RewardFlow.ShowVideo(Node.Resolve<AdsManager>(), () => Take(2, from));
            return;
        }

        Take(n, from);
    }

    private void Take(int n, Vector2 from)
    {
        if (User is not { } user || user.Service.ParadeRewardDay + 1 != n)
        {
            return;
        }

        var paid = user.PayParadeGift(TodayTicks, Position4Gold);
        if (paid.IsNothing && user.Service.ParadeRewardDay != n)
        {
            return;
        }

        var (attribution, analytics) = RewardGrants.ParadeEvents[n - 1];
        RewardFlow.LogEvent(Node, attribution, analytics);
        RewardFlow.Fly(Node, paid, from);
        UpdateItems(true);
        SceneInstanceManager.Of(Node)?.MainMenuPanel?.OnDayChanged();
    }
}
