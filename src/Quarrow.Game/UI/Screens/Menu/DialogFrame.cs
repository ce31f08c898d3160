using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;

namespace Quarrow.Game.UI.Screens;

/// <summary>Builds the dialog frame the plain popups share: a dimmed backdrop, a plate and a title.</summary>
internal static class DialogFrame
{
    public static Node Build(Node parent, string name, string title, float height)
    {
        var node = parent.AddChild(new Node(name) { Active = false });
        UIStyle.AddBackdrop(node, UIStyle.Dim);
        var body = node.AddChild(new Node("Body"));
        body.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2(5.8f, height), Border = new Vector4(0.3f), Color = UIStyle.Paper });
        UIStyle.AddText(body, "Title", title, new Vector2(0f, (height / 2f) - 0.7f), 0.5f, UIStyle.Ink, 5.4f);
        UIStyle.AddPopupAnimator(body, name);
        return node;
    }
}
