/*
 * Teaches the items one page at a time. Create builds a page per entry of GameItemIds.All, all of
 * them inactive, and Open starts again at the first. The single button advances Index, and
 * ShowPage turns that index into the visible page and the button's label.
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

/// <summary>The item tutorial of the fifth stage: four pages, one per item; its button turns the pages and closes after the fourth.</summary>
public sealed class UIGameItemHelpPanel : GamePopup
{
    private static ItemHelpLook Look => Theme.Game.ItemHelp;

    /// <summary>
    /// Parallel to GameItemIds.All and GameSprites.ItemIcons: the same index must mean the same
    /// item in all three.
    /// </summary>
    private readonly Node[] _pages = new Node[GameItemIds.All.Count];

    public int Index { get; private set; }

    public UIButton CloseBtn { get; private set; } = null!;

    public static UIGameItemHelpPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameItemHelpPanel", Look.Height, "UI_ITEMS", new UIGameItemHelpPanel());
        var t = Theme.Text;
        var width = Theme.Sizes.PopupWideTextWidth;
        p.Line("Hint", "UI_HELP_ITEMS", Look.HintDrop, t.Body with { Size = Look.HintSize }, width);
        for (var i = 0; i < p._pages.Length; i++)
        {
            var page = p.Body.AddChild(new Node($"ContentRoot{i}") { Active = false });
            page.AddChild(new SpriteNode("Icon", GameSprites.ItemIcons[i]) { Size = new Vector2(Look.IconSize), LocalPosition = p.AtDrop(Look.IconDrop) });
            GamePanels.Text(page, "Name", "ITEM_NAME_" + GameItemIds.All[i], p.AtDrop(Look.NameDrop), Look.NameSize, Theme.Colors.Ink, width);
            GamePanels.Text(page, "Desc", "ITEM_DESC_" + GameItemIds.All[i], p.AtDrop(Look.DescDrop), Look.DescSize, Theme.Colors.Muted, width);
            p._pages[i] = page;
        }

        p.CloseBtn = p.Button("CloseBtn", "UI_NEXT", GameSprites.Play, Theme.Sizes.QuietButton with { Y = Look.NextHeight }, Theme.Colors.Orange, p.OnClickCloseBtn, t.Button with { Size = Look.NextTextSize });
        p.Actions(Look.ActionsLift, Theme.Sizes.ButtonPitch, p.CloseBtn);
        return p;
    }

    public override void Open()
    {
        // Index stays past the end after a full read-through, so it is reset and the page drawn
        // before the base opens the popup.
        Index = 0;
        ShowPage();
        base.Open();
    }

    public void OnClickCloseBtn()
    {
        Index++;
        // With four pages, the presses take Index from 0 to 1, 2 and 3; the fourth press makes it
        // 4 and closes without calling ShowPage, which would find no page to show.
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

        // The last page is Index 3 of four, where the next press closes, so the label changes
        // there already.
        CloseBtn.LocalizeLabel(Index == _pages.Length - 1 ? "UI_CLOSE" : "UI_NEXT");
    }
}
