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

    private UIShopPopupPanel _shop = null!;

    public BallData? Skin { get; private set; }

    public SpriteNode SpriteImage { get; private set; } = null!;

    public UIButton BuyBtn { get; private set; } = null!;

    public TextNode BuyText { get; private set; } = null!;

    public UIButton UseBtn { get; private set; } = null!;

    public Node SelectedImage { get; private set; } = null!;

    public NineSliceNode[] BGSelectOnOffImages { get; private set; } = [];

    public SpriteNode[] SizeImage { get; private set; } = [];

    public static UIBallShopCellViewItemPanel Create(Node parent, UIShopPopupPanel shop)
    {
        var node = parent.AddChild(new Node("UIBallShopCellViewItemPanel"));
        var row = node.AddBehaviour(new UIBallShopCellViewItemPanel { _shop = shop });
        var size = new Vector2(6.2f, UIShopPopupPanel.RowHeight - 0.14f);
        row.BGSelectOnOffImages =
        [
            node.AddChild(new NineSliceNode("BGSelectOn", "shape/roundrect") { Size = size, Border = new Vector4(0.18f), Color = UIStyle.Leaf }),
            node.AddChild(new NineSliceNode("BGSelectOff", "shape/roundrect") { Size = size, Border = new Vector4(0.18f), Color = Color32.FromHex("#F6F0E0") }),
        ];
        node.AddChild(new SpriteNode("Well", "shape/circle") { LocalPosition = new Vector2(-2.45f, 0f), Size = new Vector2(0.95f), Color = new Color32(0x3D, 0x40, 0x5B, 0x30) });
        row.SpriteImage = node.AddChild(new SpriteNode("SpriteImage", "shape/circle") { LocalPosition = new Vector2(-2.45f, 0f) });
        UIStyle.AddText(node, "SizeLabel", "", new Vector2(-1.2f, 0.25f), 0.22f, UIStyle.Ink, 1.4f).Localize("UI_SIZE");
        row.SizeImage = new SpriteNode[3];
        for (var i = 0; i < 3; i++)
        {
            row.SizeImage[i] = node.AddChild(new SpriteNode($"Size{i}", "shape/circle") { LocalPosition = new Vector2(-1.6f + (i * 0.4f), -0.2f), Size = new Vector2(0.16f + (i * 0.06f)), Color = UIStyle.Deep });
        }

        row.BuyBtn = UIButton.Create(node, "BuyBtn", "", new Vector2(1.9f, 0f), new Vector2(2.0f, 0.8f), UIStyle.Accent, row.OnClickBuyBtn, 0.32f);
        UIIcons.Coin(row.BuyBtn.Node, new Vector2(-0.6f, 0f), 0.4f);
        row.BuyText = row.BuyBtn.Label;
        row.BuyText.LocalPosition = new Vector2(0.2f, 0f);
        row.UseBtn = UIButton.Create(node, "UseBtn", "", new Vector2(1.9f, 0f), new Vector2(2.0f, 0.8f), UIStyle.Deep, row.OnClickUseBtn, 0.32f);
        row.UseBtn.Label.Localize("UI_USE");
        row.SelectedImage = node.AddChild(new Node("SelectedImage") { LocalPosition = new Vector2(1.9f, 0f) });
        RewardFlow.Check(row.SelectedImage, new Vector2(-0.65f, 0f), 0.45f, Color32.White);
        UIStyle.AddText(row.SelectedImage, "InUse", "", new Vector2(0.25f, 0f), 0.28f, Color32.White, 1.4f).Localize("UI_IN_USE");
        return row;
    }

    public void Open(int dataIndex)
    {
        DataIndex = dataIndex;
        var balls = _shop.Balls;
        Skin = dataIndex >= 0 && dataIndex < balls.Count ? balls[dataIndex] : null;
        BuyBtn.Node.Active = false;
        UseBtn.Node.Active = false;
        SelectedImage.Active = false;
        if (Skin is not { } ball)
        {
            return;
        }

        SpriteImage.Size = new Vector2(ball.Size / 100f * PictureScale);
        SpriteImage.Color = PlayfieldSkin.BallColor(ball.SpritePath);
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
            SizeImage[i].Color = ball.IsSizeMarkerLit(i) ? UIStyle.Deep : new Color32(0x3D, 0x40, 0x5B, 0x40);
        }
    }

    public override void RefreshCellView() => Open(DataIndex);

    public void OnClickBuyBtn() => _shop.Buy(DataIndex);

    public void OnClickUseBtn() => _shop.Use(DataIndex);
}
