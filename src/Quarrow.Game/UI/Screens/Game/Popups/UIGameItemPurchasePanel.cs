/*
 * Sells items for gold during a run, one unit per press. Create lays out a row per entry of
 * GameItemIds.All, and that index, the slot, ties together the row, its count text, its buy button
 * and its price. OpenFor refreshes the counts and prices before showing the popup. A purchase
 * spends the gold, adds the item, announces the wallet change and refreshes the rows, while a
 * refusal hands over to the hud.
 */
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

/// <summary>The in-game item shop: the four items for gold.</summary>
public sealed class UIGameItemPurchasePanel : GamePopup
{
    private static ItemShopLook Look => Theme.Game.ItemShop;

    protected override bool ShowsGoldAbove => true;

    /// <summary>
    /// Both arrays are indexed by slot, in the order of GameItemIds.All.
    /// </summary>
    private readonly UIButton[] _buy = new UIButton[GameItemIds.All.Count];
    private readonly TextNode[] _counts = new TextNode[GameItemIds.All.Count];

    public IReadOnlyList<UIButton> BuyButtons => _buy;

    public UIButton CloseBtn { get; private set; } = null!;

    public static UIGameItemPurchasePanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameItemPurchasePanel", Look.Height, "UI_ITEM_SHOP", new UIGameItemPurchasePanel());
        var c = Theme.Colors;

        // One row per item down the plate: its picture at the left, its name over the count, the buy button at the right.
        var rows = StackLayout.Column(padding: Insets.FromTop(Look.RowsTop), justify: StackJustify.Start);
        for (var i = 0; i < GameItemIds.All.Count; i++)
        {
            // The rows carry no node; the column only works out their centres, which the loop
            // below uses to place several nodes per row.
            rows.Add((Node?)null, new Vector2(Look.RowWidth, Look.RowPitch));
        }

        var places = rows.Arrange(p.PlateSize);
        var row = new Vector2(Look.RowWidth, Look.RowHeight);
        var icon = new Vector2(Look.IconSize);
        var buy = new Vector2(Look.BuyWidth, Look.BuyHeight);
        for (var i = 0; i < GameItemIds.All.Count; i++)
        {
            // The click handler needs its own copy. A for loop shares one i among its lambdas, so
            // with four items each button would otherwise pass 4, one past the last slot.
            var slot = i;
            var at = places[i];
            GamePanels.Plate(p.Body, $"Row{i}", row, c.RowPlate, at);
            p.Body.AddChild(new SpriteNode($"Icon{i}", GameSprites.ItemIcons[i]) { Size = icon, LocalPosition = at + Place.In(row, Anchor.Left, icon, Insets.FromLeft(Look.IconInset)) });
            var name = GamePanels.Text(p.Body, $"Name{i}", "ITEM_NAME_" + GameItemIds.All[i], at + new Vector2(Look.NameX, Look.NameRise), Look.NameSize, c.Ink, Look.NameWidth);
            name.Align = TextAlign.Center;
            p._counts[i] = GamePanels.Number(p.Body, $"QuantityText{i}", at + new Vector2(Look.NameX, -Look.CountDrop), Look.CountSize, c.Muted);
            p._buy[i] = p.Button($"BuyBtn{i}", string.Empty, GameSprites.Coin, buy, c.Green, () => p.OnClickBuyBtn(slot), Theme.Text.SmallButton);
            // Button takes no position, so the place at the row's right edge is set afterwards.
            p._buy[i].Node.LocalPosition = at + Place.In(row, Anchor.Right, buy, Insets.FromRight(Look.BuyInset));
        }

        p.CloseBtn = p.Button("CloseBtn", "UI_CLOSE", GameSprites.Close, Theme.Sizes.QuietButton, c.Slate, () => p.Close(), Theme.Text.SmallButton);
        p.Actions(Look.ActionsLift, Theme.Sizes.ButtonPitch, p.CloseBtn);
        return p;
    }

    public int Price(int slot)
    {
        var inventory = Hud.Screen?.Data.RawItemDataCollection;
        var id = GameItemIds.All[slot];
        // The inventory array is searched first, then the dictionary by the same id; null array
        // entries are skipped over.
        var record = inventory?.InventoryArray.FirstOrDefault(r => r?.ID == id) ?? (inventory?.DataDict.TryGetValue(id, out var d) == true ? d : null);
        // A missing record, or a price of zero or less, falls back to the default, so an item is
        // never offered for nothing.
        return record?.Price is { } price and > 0 ? price : Constant.DefaultItemGoldPrice;
    }

    public void OpenFor(UIGameMainPanel hud)
    {
        Refresh();
        Show();
    }

    private void Refresh()
    {
        for (var i = 0; i < GameItemIds.All.Count; i++)
        {
            // Shows "X 0" when there is no wallet.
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
        // Gold equal to the price passes the first test. TrySpendGold has the last word, and
        // nothing is added to the wallet unless it succeeds.
        if (wallet.Gold < price || !wallet.TrySpendGold(price))
        {
            Hud.OnNotEnoughGold();
            return;
        }

        wallet.AddItem(GameItemIds.All[slot], 1);
        // Announced after both the gold and the item count have changed, so listeners do not see a
        // half-finished purchase.
        wallet.Changed();
        Refresh();
        Hud.Popups.Effects.FloatText("+1", _buy[slot].Node.WorldPosition + Look.BoughtTextRise, GamePanels.Green);
    }
}
