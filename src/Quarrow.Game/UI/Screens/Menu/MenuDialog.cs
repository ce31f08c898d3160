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

namespace Quarrow.Game.UI.Screens;

/// <summary>The frame of the menu dialogs: a dimmed backdrop, a plate, a translated title and a close button.</summary>
internal static class MenuDialog
{
    public static Node Build(Node parent, string name, string titleKey, Vector2 size, out Node body, Action? onClose)
    {
        var node = parent.AddChild(new Node(name) { Active = false });
        UIStyle.AddBackdrop(node, UIStyle.Dim);
        body = node.AddChild(new Node("Body"));
        body.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = size, Border = new Vector4(0.3f), Color = UIStyle.Paper });
        UIStyle.AddText(body, "Title", "", new Vector2(0f, (size.Y / 2f) - 0.65f), 0.46f, UIStyle.Ink, size.X - 1.6f).Localize(titleKey);
        if (onClose is not null)
        {
            var close = UIButton.Create(body, "CloseBtn", "", new Vector2((size.X / 2f) - 0.55f, (size.Y / 2f) - 0.55f), new Vector2(0.7f, 0.7f), UIStyle.Accent, onClose);
            close.AudioIndex = SoundEffects.UICancel;
            foreach (var angle in new[] { 45f, -45f })
            {
                close.Node.AddChild(new SpriteNode("X", "shape/rect") { Size = new Vector2(0.42f, 0.08f), LocalRotation = angle, Color = Color32.White });
            }
        }

        UIStyle.AddPopupAnimator(body, name);
        return node;
    }

    /// <summary>A wide button with a translated label.</summary>
    public static UIButton Button(Node body, string name, string key, Vector2 at, Vector2 size, Color32 color, Action onClick, float textSize = 0.3f)
    {
        var button = UIButton.Create(body, name, "", at, size, color, onClick, textSize);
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
