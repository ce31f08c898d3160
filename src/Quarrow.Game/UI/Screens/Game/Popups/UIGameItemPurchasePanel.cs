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
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>The in-game item shop: the four items for gold.</summary>
public sealed class UIGameItemPurchasePanel : GamePopup
{
    protected override bool ShowsGoldAbove => true;

    private readonly UIButton[] _buy = new UIButton[4];
    private readonly TextNode[] _counts = new TextNode[4];

    public IReadOnlyList<UIButton> BuyButtons => _buy;

    public UIButton CloseBtn { get; private set; } = null!;

    public static UIGameItemPurchasePanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameItemPurchasePanel", 8.2f, "UI_ITEM_SHOP", new UIGameItemPurchasePanel());
        for (var i = 0; i < 4; i++)
        {
            var slot = i;
            var y = 2.0f - (1.35f * i);
            GamePanels.Plate(p.Body, $"Row{i}", new Vector2(5.6f, 1.2f), Color32.FromHex("#EFE7D6"), new Vector2(0f, y));
            p.Body.AddChild(new SpriteNode($"Icon{i}", GameSprites.ItemIcons[i]) { Size = new Vector2(0.9f), LocalPosition = new Vector2(-2.2f, y) });
            var name = GamePanels.Text(p.Body, $"Name{i}", "ITEM_NAME_" + GameItemIds.All[i], new Vector2(-0.65f, y + 0.22f), 0.28f, GamePanels.Ink, 2.6f);
            name.Align = TextAlign.Center;
            p._counts[i] = GamePanels.Number(p.Body, $"QuantityText{i}", new Vector2(-0.65f, y - 0.24f), 0.24f, GamePanels.Muted);
            p._buy[i] = p.Button($"BuyBtn{i}", string.Empty, GameSprites.Coin, new Vector2(1.75f, y), new Vector2(1.9f, 0.85f), GamePanels.Green, () => p.OnClickBuyBtn(slot), 0.3f);
        }

        p.CloseBtn = p.Button("CloseBtn", "UI_CLOSE", GameSprites.Close, new Vector2(0f, -3.45f), new Vector2(3f, 0.8f), GamePanels.Slate, () => p.Close(), 0.3f);
        return p;
    }

    public int Price(int slot)
    {
        var inventory = Hud.Screen?.Data.RawItemDataCollection;
        var id = GameItemIds.All[slot];
        var record = inventory?.InventoryArray.FirstOrDefault(r => r?.ID == id) ?? (inventory?.DataDict.TryGetValue(id, out var d) == true ? d : null);
        return record?.Price is { } price and > 0 ? price : 100;
    }

    public void OpenFor(UIGameMainPanel hud)
    {
        Refresh();
        Show();
    }

    private void Refresh()
    {
        for (var i = 0; i < 4; i++)
        {
            _counts[i].Text = string.Create(CultureInfo.InvariantCulture, $"X {Wallet?.GetItemCount(GameItemIds.All[i]) ?? 0}");
            _buy[i].Label.Text = Price(i).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnClickBuyBtn(int slot)
    {
        if (Wallet is not { } wallet)
        {
            return;
        }

        var price = Price(slot);
        if (wallet.Gold < price || !wallet.TrySpendGold(price))
        {
            Hud.OnNotEnoughGold();
            return;
        }

        wallet.AddItem(GameItemIds.All[slot], 1);
        wallet.Changed();
        Refresh();
        Hud.Popups.Effects.FloatText("+1", _buy[slot].Node.WorldPosition + new Vector2(0f, 0.5f), GamePanels.Green);
    }
}
