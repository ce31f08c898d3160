/*
 * Builds a popup's node tree in one call: the dimmed backdrop first, then a body holding the
 * plate, the title and the popup animator. The width is the theme's ConfirmWidth, so the caller
 * picks only the height, and the title is shown as given, without translation. The node comes back
 * inactive and has no close button, so it must be activated before it shows.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;

namespace Quarrow.Game.UI.Screens;

/// <summary>Builds the dialog frame the plain popups share: a dimmed backdrop, a plate and a title.</summary>
internal static class DialogFrame
{
    public static Node Build(Node parent, string name, string title, float height)
    {
        var t = UITheme.Default.Menu.Dialog;
        var size = new Vector2(t.ConfirmWidth, height);
        var node = parent.AddChild(new Node(name) { Active = false });
        UIStyle.AddBackdrop(node, UIStyle.Dim);
        var body = node.AddChild(new Node("Body"));
        body.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = size, Border = new Vector4(t.PlateCorner), Color = UIStyle.Paper });
        UIStyle.AddText(body, "Title", title, MenuDialog.Below(size, t.ConfirmTitleDrop), t.ConfirmTitleSize, UIStyle.Ink, UITheme.Default.Sizes.PopupTextWidth);
        UIStyle.AddPopupAnimator(body, name);
        return node;
    }
}
