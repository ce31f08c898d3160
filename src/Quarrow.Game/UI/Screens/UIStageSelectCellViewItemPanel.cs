using System.Globalization;
using System.Numerics;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens;

/// <summary>A house banner for the stage list: its picture (a sprite name) and the address it opens.</summary>
public sealed record StageListBanner(string Picture, string Link);

/// <summary>
/// What the stage list's banner slot and the gold shop's bonus show, read as a screen opens. A launch registers one
/// over the banner and promotion managers; a run without it shows no banner and no bonus.
/// </summary>
public sealed class MenuBanners
{
    /// <summary>The current promotion banner, or null: the banner slot stays empty.</summary>
    public Func<StageListBanner?> Promotion { get; init; } = static () => null;

    /// <summary>The maker's own banners; one of them is shown in the slot when there are any.</summary>
    public Func<IReadOnlyList<StageListBanner>> House { get; init; } = static () => [];

    /// <summary>The promotion's gold bonus in percent; 0 hides the badge.</summary>
    public Func<int> GoldBonusPercent { get; init; } = static () => 0;
}

/// <summary>
/// One row of the stage list: five stage buttons and, in the row of the last played stage, the banner slot
/// under them. Rows are made a few at a time by the list and reopened with new indices as it scrolls.
/// </summary>
public sealed class UIStageSelectCellViewItemPanel : UICellViewPanel, IRecyclableCell
{
    public const float RowHeight = 1.25f;
    public const float ButtonSpacing = 1.3f;

    private readonly UIStageSelectItemPanel[] _items = new UIStageSelectItemPanel[UIMainMenuPanel.StageSelectCellViewCount];

    private UIStageSelectCellViewItemPanel()
    {
    }

    public IReadOnlyList<UIStageSelectItemPanel> TheUIStageSelectItemPanels => _items;

    /// <summary>The banner's picture; an empty sprite (nothing drawn) while the slot is empty.</summary>
    public SpriteNode bannerImage { get; private set; } = null!;

    public HitArea BannerHit { get; private set; } = null!;

    /// <summary>The banner shown, or null when the slot is empty.</summary>
    public StageListBanner? ShownBanner { get; private set; }

    public string _adlink { get; private set; } = "";

    public UIMainMenuPanel? TheUIMainMenuPanel { get; private set; }

    public static UIStageSelectCellViewItemPanel Create(Node parent)
    {
        var node = parent.AddChild(new Node("UIStageSelectCellViewItemPanel"));
        var row = node.AddBehaviour(new UIStageSelectCellViewItemPanel());
        for (var i = 0; i < row._items.Length; i++)
        {
            row._items[i] = UIStageSelectItemPanel.Create(node, row, i, new Vector2((i - 2) * ButtonSpacing, 0f));
        }

        var slot = node.AddChild(new Node("BannerSlot") { Active = false });
        row.bannerImage = slot.AddChild(new SpriteNode("bannerImage", "") { Size = new Vector2(6.5f, RowHeight - 0.15f) });
        row.BannerHit = slot.AddBehaviour(new HitArea(row.bannerImage.Size) { Enabled = false });
        row.BannerHit.Click += _ => row.OnClickBanner();
        return row;
    }

    /// <summary>Shows row <paramref name="dataIndex"/> of <paramref name="menu"/>'s list.</summary>
    public void Open(UIMainMenuPanel menu, int dataIndex)
    {
        base.Open();
        TheUIMainMenuPanel = menu;
        DataIndex = dataIndex;
        var withBanner = menu.IsBannerRow(dataIndex);
        var height = withBanner ? 2f * RowHeight : RowHeight;

        // The buttons stay at the top of a tall row; the banner fills the lower half.
        var buttonsY = (height / 2f) - (RowHeight / 2f);
        for (var i = 0; i < _items.Length; i++)
        {
            var item = _items[i];
            item.Node.LocalPosition = new Vector2((i - 2) * ButtonSpacing, buttonsY);
            item.Open();
            item.SetIndex(dataIndex, i);
            item.UpdateItem(menu);
        }

        ShowBanner(null);
        var slot = bannerImage.Parent!;
        slot.Active = withBanner;
        slot.LocalPosition = new Vector2(0f, buttonsY - RowHeight);
        if (withBanner)
        {
            ShowBanner(menu.PickRowBanner());
        }
    }

    public override void RefreshCellView()
    {
        var menu = TheUIMainMenuPanel ?? FindMenu();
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

/// <summary>One stage button: its number, up to three star marks, the lock of a stage not yet open, and the highlight of the next stage.</summary>
public sealed class UIStageSelectItemPanel : UIPanel
{
    public const int StarCount = 3;

    private readonly SpriteNode[] _stars = new SpriteNode[StarCount];

    private UIStageSelectItemPanel()
    {
    }

    public UIButton SelectBtn { get; private set; } = null!;

    public TextNode StageText => SelectBtn.Label;

    public IReadOnlyList<SpriteNode> StageRankStars => _stars;

    public Node LockIconImage { get; private set; } = null!;

    public UIStageSelectCellViewItemPanel TheUIStageSelectCellViewItemPanel { get; private set; } = null!;

    public int _dataIndex { get; private set; }

    public int _cellIndex { get; private set; }

    public int _stageDataIndex => _cellIndex + (_dataIndex * UIMainMenuPanel.StageSelectCellViewCount);

    /// <summary>What the button shows now.</summary>
    public StageButtonState State { get; private set; }

    internal static UIStageSelectItemPanel Create(Node row, UIStageSelectCellViewItemPanel owner, int cellIndex, Vector2 position)
    {
        var button = UIButton.Create(row, "UIStageSelectItemPanel" + cellIndex.ToString(CultureInfo.InvariantCulture), "", position, new Vector2(1.12f, 1.08f), UIStyle.Locked, null, 0.42f);
        button.Label.LocalPosition = new Vector2(0f, 0.1f);
        var item = button.Node.AddBehaviour(new UIStageSelectItemPanel { SelectBtn = button, TheUIStageSelectCellViewItemPanel = owner, _cellIndex = cellIndex });
        for (var s = 0; s < StarCount; s++)
        {
            item._stars[s] = button.Node.AddChild(new SpriteNode("Star" + s.ToString(CultureInfo.InvariantCulture), "ui/star")
            {
                Size = new Vector2(0.3f),
                LocalPosition = new Vector2((s - 1) * 0.3f, -0.3f),
                Active = false,
            });
        }

        item.LockIconImage = UIIcons.Lock(button.Node, Vector2.Zero, 0.56f, Color32.White);
        button.Clicked += item.OnClickSelectBtn;
        return item;
    }

    internal void SetIndex(int dataIndex, int cellIndex)
    {
        _dataIndex = dataIndex;
        _cellIndex = cellIndex;
    }

    /// <summary>Shows the stage as locked, next to play or cleared with its stars; a button past the last stage is hidden.</summary>
    public void UpdateItem(UIMainMenuPanel menu)
    {
        var k = _stageDataIndex;
        if (k >= menu.StageCount)
        {
            State = StageButtonState.None;
            Node.Active = false;
            return;
        }

        Node.Active = true;
        var n = menu.ClearedStageCount;
        State = k > n ? StageButtonState.Locked : k == n ? StageButtonState.Current : StageButtonState.Cleared;
        var locked = State == StageButtonState.Locked;
        StageText.Active = !locked;
        LockIconImage.Active = locked;
        if (!locked)
        {
            StageText.Text = NumberText(k + 1);
        }

        var rank = State == StageButtonState.Cleared ? menu.StageClearRank(k) : 0;
        for (var s = 0; s < _stars.Length; s++)
        {
            _stars[s].Active = State == StageButtonState.Cleared && s < rank;
        }

        SelectBtn.Color = State switch
        {
            StageButtonState.Current => UIStyle.Accent,
            StageButtonState.Cleared => UIStyle.Leaf,
            _ => UIStyle.Locked,
        };
    }

    public void OnClickSelectBtn()
    {
        if (TheUIStageSelectCellViewItemPanel.TheUIMainMenuPanel is { } menu)
        {
            menu.OnClickStage(_stageDataIndex);
        }
    }

    // Numbers are made once (the play field's cache), so a scrolling list writes its labels without making strings.
    internal static string NumberText(int number) => World.Views.NumberTexts.Plain(number);
}

public enum StageButtonState
{
    None,
    Locked,
    Current,
    Cleared,
}
