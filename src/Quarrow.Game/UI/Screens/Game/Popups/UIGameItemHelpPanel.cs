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

/// <summary>The item tutorial of the fifth stage: four pages, one per item; its button turns the pages and closes after the fourth.</summary>
public sealed class UIGameItemHelpPanel : GamePopup
{
    private readonly Node[] _pages = new Node[4];

    public int Index { get; private set; }

    public UIButton CloseBtn { get; private set; } = null!;

    public static UIGameItemHelpPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameItemHelpPanel", 6.0f, "UI_ITEMS", new UIGameItemHelpPanel());
        GamePanels.Text(p.Body, "Hint", "UI_HELP_ITEMS", new Vector2(0f, 1.6f), 0.28f, GamePanels.Muted, 5.6f);
        for (var i = 0; i < 4; i++)
        {
            var page = p.Body.AddChild(new Node($"ContentRoot{i}") { Active = false });
            page.AddChild(new SpriteNode("Icon", GameSprites.ItemIcons[i]) { Size = new Vector2(1.5f), LocalPosition = new Vector2(0f, 0.45f) });
            GamePanels.Text(page, "Name", "ITEM_NAME_" + GameItemIds.All[i], new Vector2(0f, -0.55f), 0.36f, GamePanels.Ink, 5.6f);
            GamePanels.Text(page, "Desc", "ITEM_DESC_" + GameItemIds.All[i], new Vector2(0f, -1.15f), 0.26f, GamePanels.Muted, 5.6f);
            p._pages[i] = page;
        }

        p.CloseBtn = p.Button("CloseBtn", "UI_NEXT", GameSprites.Play, new Vector2(0f, -2.2f), new Vector2(3f, 0.85f), GamePanels.Orange, p.OnClickCloseBtn, 0.32f);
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
