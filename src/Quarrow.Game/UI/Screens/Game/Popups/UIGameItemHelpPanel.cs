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

/// <summary>The item tutorial of the fifth stage: four pages, one per item; its button turns the pages and closes after the fourth.</summary>
public sealed class UIGameItemHelpPanel : GamePopup
{
    private const float Height = 6.0f;
    private const float HintDrop = 1.4f;
    private const float HintSize = 0.28f;
    private const float IconSize = 1.5f;
    private const float IconDrop = 2.55f;
    private const float NameDrop = 3.55f;
    private const float NameSize = 0.36f;
    private const float DescDrop = 4.15f;
    private const float DescSize = 0.26f;
    private const float NextHeight = 0.85f;
    private const float NextTextSize = 0.32f;
    private const float ActionsLift = 0.8f;

    private readonly Node[] _pages = new Node[4];

    public int Index { get; private set; }

    public UIButton CloseBtn { get; private set; } = null!;

    public static UIGameItemHelpPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameItemHelpPanel", Height, "UI_ITEMS", new UIGameItemHelpPanel());
        var t = Theme.Text;
        var width = Theme.Sizes.PopupWideTextWidth;
        p.Line("Hint", "UI_HELP_ITEMS", HintDrop, t.Body with { Size = HintSize }, width);
        for (var i = 0; i < 4; i++)
        {
            var page = p.Body.AddChild(new Node($"ContentRoot{i}") { Active = false });
            page.AddChild(new SpriteNode("Icon", GameSprites.ItemIcons[i]) { Size = new Vector2(IconSize), LocalPosition = p.AtDrop(IconDrop) });
            GamePanels.Text(page, "Name", "ITEM_NAME_" + GameItemIds.All[i], p.AtDrop(NameDrop), NameSize, Theme.Colors.Ink, width);
            GamePanels.Text(page, "Desc", "ITEM_DESC_" + GameItemIds.All[i], p.AtDrop(DescDrop), DescSize, Theme.Colors.Muted, width);
            p._pages[i] = page;
        }

        p.CloseBtn = p.Button("CloseBtn", "UI_NEXT", GameSprites.Play, Theme.Sizes.QuietButton with { Y = NextHeight }, Theme.Colors.Orange, p.OnClickCloseBtn, t.Button with { Size = NextTextSize });
        p.Actions(ActionsLift, Theme.Sizes.ButtonPitch, p.CloseBtn);
        return p;
    }

    public override void Open()
    {
        Index = 0;
        ShowPage();
        base.Open();
    }

    public void OnClickCloseBtn()
    {
        Index++;
        if (Index >= _pages.Length)
        {
            Close();
            return;
        }

        ShowPage();
    }

    private void ShowPage()
    {
        for (var i = 0; i < _pages.Length; i++)
        {
            _pages[i].Active = i == Index;
        }

        CloseBtn.LocalizeLabel(Index == _pages.Length - 1 ? "UI_CLOSE" : "UI_NEXT");
    }
}
