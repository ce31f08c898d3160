/*
 * Shows one ball of the shop's list and offers the action that fits the player: buy, use, or an
 * in-use mark. Create builds the elements once, with the three right-end states sharing one slot,
 * and Open then fills the row for a data index and shows at most one of them. The row decides no
 * purchase itself: a click hands its current index to the shop popup, which changes the user data
 * and refreshes the rows in view. Because the list reuses rows, Open has to run each time a row is
 * given another ball.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;
using System.Collections.Frozen;

namespace Quarrow.Game.UI.Screens;

/// <summary>A row of the ball tab: the skin at its size, its size markers, and buy (with the price), use or the in-use mark.</summary>
public sealed class UIBallShopCellViewItemPanel : UICellViewPanel, IRecyclableCell
{
    /// <summary>Shop pictures are the field's ball drawn this many times larger, so the sizes compare as on the field.</summary>
    public const float PictureScale = 2.5f;

    /// <summary>
    /// Set by Create in the object initialiser; Open reads the ball from here by index, and clicks
    /// go back to it by index.
    /// </summary>
    private UIShopPopupPanel _shop = null!;

    /// <summary>
    /// Null until Open has found a ball, and again after an index outside the list.
    /// </summary>
    public BallData? Skin { get; private set; }

    public SpriteNode SpriteImage { get; private set; } = null!;

    public UIButton BuyBtn { get; private set; } = null!;

    public TextNode BuyText { get; private set; } = null!;

    public UIButton UseBtn { get; private set; } = null!;

    public Node SelectedImage { get; private set; } = null!;

    /// <summary>
    /// Index 0 is the plate of the ball in use and index 1 the plate of the others; Open relies on
    /// this order and shows one of the two.
    /// </summary>
    public NineSliceNode[] BGSelectOnOffImages { get; private set; } = [];

    public SpriteNode[] SizeImage { get; private set; } = [];

    private static ShopTheme Look => UITheme.Default.Shop;

    public static UIBallShopCellViewItemPanel Create(Node parent, UIShopPopupPanel shop)
    {
        var t = Look;
        var node = parent.AddChild(new Node("UIBallShopCellViewItemPanel"));
        var row = node.AddBehaviour(new UIBallShopCellViewItemPanel { _shop = shop });
        // The plate is lower than the list's row pitch by the gap, which leaves the space between
        // rows: a pitch of 100 and a gap of 10 would give a plate 90 high.
        var size = new Vector2(t.RowWidth, UIShopPopupPanel.RowHeight - t.RowGap);
        row.BGSelectOnOffImages =
        [
            node.AddChild(new NineSliceNode("BGSelectOn", "shape/roundrect") { Size = size, Border = new Vector4(t.RowBorder), Color = UIStyle.Leaf }),
            node.AddChild(new NineSliceNode("BGSelectOff", "shape/roundrect") { Size = size, Border = new Vector4(t.RowBorder), Color = t.RowPlate }),
        ];
        var well = node.AddChild(new SpriteNode("Well", "shape/circle") { Size = new Vector2(t.Well), Color = t.WellColor });
        row.SpriteImage = node.AddChild(new SpriteNode("SpriteImage", "shape/circle"));

        // The size: the label over a marker per size, smallest to largest.
        var sizeLabel = UIStyle.AddText(node, "SizeLabel", "", default, t.SizeLabelSize, UIStyle.Ink, t.SizeLabelWidth);
        sizeLabel.Localize("UI_SIZE");
        var markers = StackLayout.Row();
        row.SizeImage = new SpriteNode[t.SizeMarkers];
        for (var i = 0; i < row.SizeImage.Length; i++)
        {
            // Diameters grow by a fixed step: with a smallest of 10 and a growth of 4 they would
            // run 10, 14, 18.
            row.SizeImage[i] = node.AddChild(new SpriteNode($"Size{i}", "shape/circle") { Size = new Vector2(t.SizeMarkerSmallest + (i * t.SizeMarkerGrowth)), Color = UIStyle.Deep });
            markers.Add(row.SizeImage[i], t.SizeMarkerSlot);
        }

        var sizes = StackLayout.Column(t.SizeLabelGap).Add(sizeLabel, t.SizeLabelSlot).Add(markers, markers.Fit());

        // The handlers read DataIndex at the click, not here, so a reused row acts on the ball it
        // shows at that moment.
        row.BuyBtn = UIButton.Create(node, "BuyBtn", "", default, t.RowButton, UIStyle.Accent, row.OnClickBuyBtn, t.LabelSize);
        row.BuyText = row.BuyBtn.Label;
        var coin = UIIcons.Coin(row.BuyBtn.Node, default, t.PriceCoin);
        StackLayout.Row().Add(coin, new Vector2(t.PriceCoin)).Add(row.BuyText, new Vector2(t.PriceTextSlot, t.PriceCoin)).Arrange(t.RowButton);
        row.UseBtn = UIButton.Create(node, "UseBtn", "", default, t.RowButton, UIStyle.Deep, row.OnClickUseBtn, t.LabelSize);
        row.UseBtn.Label.Localize("UI_USE");
        row.SelectedImage = node.AddChild(new Node("SelectedImage"));
        var tick = RewardFlow.Check(row.SelectedImage, default, t.Tick, Color32.White);
        var inUse = UIStyle.AddText(row.SelectedImage, "InUse", "", default, t.InUseSize, Color32.White, t.InUseWidth);
        inUse.Localize("UI_IN_USE");
        StackLayout.Row(t.TickGap).Add(tick, new Vector2(t.Tick)).Add(inUse, new Vector2(t.InUseTextSlot, t.Tick)).Arrange(t.RowButton);

        // Picture, size, room, and buy / use / in use sharing the right end.
        StackLayout.Row(t.RowSpacing, t.RowPadding)
            .AddShared([well, row.SpriteImage], new Vector2(t.Well))
            .Add(sizes, new Vector2(t.SizeLabelSlot.X, size.Y))
            .Fill(null)
            .AddShared([row.BuyBtn.Node, row.UseBtn.Node, row.SelectedImage], t.RowButton)
            .Arrange(size);
        return row;
    }

    public void Open(int dataIndex)
    {
        DataIndex = dataIndex;
        var balls = _shop.Balls;
        Skin = dataIndex >= 0 && dataIndex < balls.Count ? balls[dataIndex] : null;
        // All three right-end states go off first: they share a slot, and a reused row still has
        // the one its former ball turned on.
        BuyBtn.Node.Active = false;
        UseBtn.Node.Active = false;
        SelectedImage.Active = false;
        if (Skin is not { } ball)
        {
            return;
        }

        // A ball of size 40 is drawn 40 / 100 * 2.5 = 1 unit across.
        SpriteImage.Size = new Vector2(ball.Size / 100f * PictureScale);
        SpriteImage.Color = PlayfieldSkin.BallColor(ball.SpritePath);
        // The ball in use is tested before ownership, so it gets the mark and not the Use button.
        // Without user data nothing counts as selected or owned, and the row falls through to Buy.
        var user = Node.TryResolve<UserData>();
        var selected = user is not null && user.SelectedBallID == ball.ID;
        BGSelectOnOffImages[0].Active = selected;
        BGSelectOnOffImages[1].Active = !selected;
        if (selected)
        {
            SelectedImage.Active = true;
        }
        else if (user is not null && user.OwnsBall(ball.ID ?? ""))
        {
            UseBtn.Node.Active = true;
        }
        else
        {
            BuyBtn.Node.Active = true;
            BuyText.Text = ball.Price.ToString(CultureInfo.InvariantCulture);
        }

        for (var i = 0; i < SizeImage.Length; i++)
        {
            SizeImage[i].Color = ball.IsSizeMarkerLit(i) ? UIStyle.Deep : Look.SizeMarkerUnlit;
        }
    }

    /// <summary>
    /// Filling the row again with the index it already has picks up a changed selection or
    /// ownership.
    /// </summary>
    public override void RefreshCellView() => Open(DataIndex);

    public void OnClickBuyBtn() => _shop.Buy(DataIndex);

    public void OnClickUseBtn() => _shop.Use(DataIndex);
}
