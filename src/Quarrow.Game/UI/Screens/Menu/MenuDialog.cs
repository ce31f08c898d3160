using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Analytics;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens;

/// <summary>The frame of the menu dialogs: a dimmed backdrop, a plate, a translated title and a close button.</summary>
internal static class MenuDialog
{
    public static Node Build(Node parent, string name, string titleKey, Vector2 size, out Node body, Action? onClose)
    {
        var t = Theme;
        var node = parent.AddChild(new Node(name) { Active = false });
        UIStyle.AddBackdrop(node, UIStyle.Dim);
        body = node.AddChild(new Node("Body"));
        body.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = size, Border = new Vector4(t.PlateCorner), Color = UIStyle.Paper });
        UIStyle.AddText(body, "Title", "", Below(size, t.TitleDrop), t.TitleSize, UIStyle.Ink, size.X - t.TitleInset).Localize(titleKey);
        if (onClose is not null)
        {
            var close = UIButton.Create(body, "CloseBtn", "", Place.In(size, Anchor.TopRight, t.CloseButton, Insets.All(t.CloseInset)), t.CloseButton, UIStyle.Accent, onClose);
            close.AudioIndex = SoundEffects.UICancel;
            foreach (var angle in new[] { t.CrossTilt, -t.CrossTilt })
            {
                close.Node.AddChild(new SpriteNode("X", "shape/rect") { Size = t.CrossBar, LocalRotation = angle, Color = Color32.White });
            }
        }

        UIStyle.AddPopupAnimator(body, name);
        return node;
    }

    private static MenuDialogTheme Theme => UITheme.Default.Menu.Dialog;

    /// <summary>
    /// The middle of a line <paramref name="drop"/> below the top edge of a plate of <paramref name="size"/>, unrounded
    /// (a part whose place follows its plate's size); <see cref="Place.Snap(Vector2)"/> it for a place of the design.
    /// </summary>
    public static Vector2 Below(Vector2 size, float drop) => Anchor.Top.Of(size) - (drop * Vector2.UnitY);

    /// <summary>A wide button with a translated label (the dialogs' label size unless given).</summary>
    public static UIButton Button(Node body, string name, string key, Vector2 at, Vector2 size, Color32 color, Action onClick, float? textSize = null)
    {
        var button = UIButton.Create(body, name, "", at, size, color, onClick, textSize ?? Theme.ButtonText);
        button.Label.Localize(key);
        return button;
    }

    /// <summary>The application's services as the dialog <paramref name="node"/> finds them in its run (null outside one).</summary>
    public static AppServices? ServicesOf(Node node) => node.TryResolve<ApplicationManager>()?.Services;

    public static void Show(UIPopupPanel? panel)
    {
        if (panel is not null)
        {
            panel.Activate();
            panel.Open();
        }
    }
}
