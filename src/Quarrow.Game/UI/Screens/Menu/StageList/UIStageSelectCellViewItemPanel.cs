using System.Globalization;
using System.Numerics;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens;

/// <summary>
/// One row of the stage list: five stage buttons and, in the row of the last played stage, the banner slot
/// under them. Rows are made a few at a time by the list and reopened with new indices as it scrolls.
/// </summary>
public sealed class UIStageSelectCellViewItemPanel : UICellViewPanel, IRecyclableCell
{
    private static StageListTheme Theme => UITheme.Default.Menu.StageList;

    public static float RowHeight => Theme.RowHeight;

    /// <summary>Middle to middle of two stage buttons.</summary>
    public static float ButtonSpacing => Theme.ButtonPitch;

    private readonly UIStageSelectItemPanel[] _items = new UIStageSelectItemPanel[UIMainMenuPanel.StageSelectCellViewCount];

    // The buttons' places side by side, each in a slot of the pitch; a button past the last stage keeps its slot.
    private IReadOnlyList<Vector2> _places = [];

    private UIStageSelectCellViewItemPanel()
    {
    }

    public IReadOnlyList<UIStageSelectItemPanel> StageButtons => _items;

    /// <summary>The banner's picture; an empty sprite (nothing drawn) while the slot is empty.</summary>
    public SpriteNode bannerImage { get; private set; } = null!;

    public HitArea BannerHit { get; private set; } = null!;

    /// <summary>The banner shown, or null when the slot is empty.</summary>
    public StageListBanner? ShownBanner { get; private set; }

    public string _adlink { get; private set; } = "";

    public UIMainMenuPanel? MainMenuPanel { get; private set; }

    public static UIStageSelectCellViewItemPanel Create(Node parent)
    {
        var node = parent.AddChild(new Node("UIStageSelectCellViewItemPanel"));
        var row = node.AddBehaviour(new UIStageSelectCellViewItemPanel());
        var buttons = StackLayout.Row();
        foreach (var _ in row._items)
        {
            buttons.Slot(new Vector2(ButtonSpacing, RowHeight));
        }

        row._places = buttons.Arrange(buttons.Fit());
        for (var i = 0; i < row._items.Length; i++)
        {
            row._items[i] = UIStageSelectItemPanel.Create(node, row, i, row._places[i]);
        }

        var slot = node.AddChild(new Node("BannerSlot") { Active = false });
        row.bannerImage = slot.AddChild(new SpriteNode("bannerImage", "") { Size = new Vector2(Theme.BannerWidth, RowHeight - Theme.BannerInset) });
        row.BannerHit = slot.AddBehaviour(new HitArea(row.bannerImage.Size) { Enabled = false });
        row.BannerHit.Click += _ => row.OnClickBanner();
        return row;
    }

    /// <summary>Shows row <paramref name="dataIndex"/> of <paramref name="menu"/>'s list.</summary>
    public void Open(UIMainMenuPanel menu, int dataIndex)
    {
        base.Open();
        MainMenuPanel = menu;
        DataIndex = dataIndex;
        var withBanner = menu.IsBannerRow(dataIndex);
        var height = withBanner ? Theme.BannerRowSpan * RowHeight : RowHeight;

        // The buttons stay at the top of a tall row; the banner fills the lower half.
        var buttonsY = Place.In(height * Vector2.UnitY, Anchor.Top, RowHeight * Vector2.UnitY).Y;
        for (var i = 0; i < _items.Length; i++)
        {
            var item = _items[i];
            item.Node.LocalPosition = _places[i] + (buttonsY * Vector2.UnitY);
            item.Open();
            item.SetIndex(dataIndex, i);
            item.UpdateItem(menu);
        }

        ShowBanner(null);
        var slot = bannerImage.Parent!;
        slot.Active = withBanner;
        slot.LocalPosition = (buttonsY - RowHeight) * Vector2.UnitY;
        if (withBanner)
        {
            ShowBanner(menu.PickRowBanner());
        }
    }

    public override void RefreshCellView()
    {
        var menu = MainMenuPanel ?? FindMenu();
        if (menu is not null)
        {
            Open(menu, DataIndex);
        }
    }

    /// <summary>Puts a banner in the slot, or empties it (null).</summary>
    public void ShowBanner(StageListBanner? banner)
    {
        ShownBanner = banner;
        bannerImage.Sprite = banner?.Picture ?? "";
        BannerHit.Enabled = banner is not null;
        _adlink = banner?.Link ?? "";
    }

    public void OnClickBanner()
    {
        if (ShownBanner is null)
        {
            return;
        }

        UIMainMenuPanel.LogEvent(Node, "stage_banner");
        Node.Resolve<Services.PlatformShell>().OpenLink(_adlink);
    }

    private UIMainMenuPanel? FindMenu()
    {
        for (var n = Node?.Parent; n is not null; n = n.Parent)
        {
            if (n.GetBehaviour<UIMainMenuPanel>() is { } menu)
            {
                return menu;
            }
        }

        return null;
    }
}
