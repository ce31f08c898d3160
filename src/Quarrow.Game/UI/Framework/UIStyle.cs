using Quarrow.Game.Data;
using System.Numerics;
using Quarrow.Engine.Animation;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework;

/// <summary>Colours (the theme's) and small builders shared by the plain screens.</summary>
public static class UIStyle
{
    public static readonly Color32 Ink = UITheme.Default.Colors.Ink;
    public static readonly Color32 Paper = UITheme.Default.Colors.MenuPaper;
    public static readonly Color32 Accent = UITheme.Default.Colors.Accent;
    public static readonly Color32 Deep = UITheme.Default.Colors.Deep;
    public static readonly Color32 Leaf = UITheme.Default.Colors.Leaf;
    public static readonly Color32 Sun = UITheme.Default.Colors.Sun;
    public static readonly Color32 Locked = UITheme.Default.Colors.Locked;
    public static readonly Color32 Dim = UITheme.Default.Colors.Dim;

    /// <summary>Sorting layers of the screens: the HUD above the play field, popups above both, the blocker and the title on top.</summary>
    public const int HudLayer = 5;
    public const int PopupLayer = 10;
    public const int ToastLayer = 12;
    public const int BlockerLayer = 15;
    public const int TitleLayer = 20;

    /// <summary>Puts a node and everything under it on a sorting layer (sorting layers are per node).</summary>
    public static void SetSortingLayer(Node root, int layer)
    {
        root.SortingLayer = layer;
        foreach (var child in root.Children)
        {
            SetSortingLayer(child, layer);
        }
    }

    /// <summary>A full-screen plate that takes every press, so nothing under a dialog can be touched.</summary>
    public static NineSliceNode AddBackdrop(Node parent, Color32 color)
    {
        var plate = parent.AddChild(new NineSliceNode("Backdrop", "shape/roundrect") { Size = new Vector2(20f, 30f), Border = Vector4.Zero, Color = color });
        plate.AddBehaviour(new HitArea(plate.Size));
        return plate;
    }

    public static TextNode AddText(Node parent, string name, string text, Vector2 position, float size, Color32 color, float maxWidth = 6.8f)
    {
        var node = parent.AddChild(new TextNode(name, text) { LocalPosition = position, Style = new TextStyle(size >= 0.5f ? GameFonts.Display : GameFonts.Regular, size, color), MaxWidth = maxWidth });
        return node;
    }

    /// <summary>"Open" plays a short pop-in; "Close" a fade-out that ends in "Closed".</summary>
    public static Animator AddPopupAnimator(Node node, string name)
    {
        var controller = new AnimatorController(name).AddTrigger(UIPanel.OpenTrigger).AddTrigger(UIPanel.CloseTrigger);
        var layer = controller.BaseLayer;
        layer.AddState("Idle", 0f);
        layer.AddState("Open", 0.2f).WithClip(AnimatorClips.All(AnimatorClips.Fade(0f, 1f), AnimatorClips.Scale(new Vector2(0.92f), Vector2.One, Engine.Tweening.Ease.OutBack)));
        layer.AddState("Close", 0.15f).WithClip(AnimatorClips.Fade(1f, 0f));
        layer.AddAnyStateTransition("Open").When(UIPanel.OpenTrigger);
        layer.AddAnyStateTransition("Close").When(UIPanel.CloseTrigger);
        return node.AddBehaviour(new Animator(controller) { UseUnscaledTime = true });
    }
}

/// <summary>
/// The colours of texts drawn straight on the screen's background, which follow the skin the player picked: one per
/// run, registered by the composition root and found by the screens through their parents.
/// </summary>
public sealed class UISkin
{
    /// <summary>Text drawn straight on the screen's background.</summary>
    public Color32 ScreenText { get; private set; } = UIStyle.Ink;

    public Color32 ScreenSubText { get; private set; } = UIStyle.Deep;

    /// <summary>Picks the screen text colours for skin 0 (light) or 1 (dark); call before building screens.</summary>
    public void Apply(int skinIndex)
    {
        var dark = skinIndex == 1;
        ScreenText = dark ? UIStyle.Paper : UIStyle.Ink;
        ScreenSubText = dark ? UIStyle.Sun : UIStyle.Deep;
    }
}
