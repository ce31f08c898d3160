using System.Numerics;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>Numbers of the game screen.</summary>
public static class GameScreenConstants
{
    public const int GameIntroHelpShowStageIndex = Constant.GameIntroHelpShowStageIndex;
    public const int GameItemHelpShowStageIndex = Constant.GameItemHelpShowStageIndex;
    public const int AudEffID_UIGameFail = Constant.AudEffID_UIGameFail;
    public const int AudEffID_UIGameSuccess = Constant.AudEffID_UIGameSuccess;
    public const int AudEffID_UIRewardGet = Constant.AudEffID_UIRewardGet;
    public const int AudEffID_UIResultGetStar = Constant.AudEffID_UIResultGetStar;
    public const int AudEffID_UIGameGetStarShort = Constant.AudEffID_UIGameGetStarShort;
}

/// <summary>The names of the sprites rendered from content/sprites (see content/README.md).</summary>
public static class GameSprites
{
    public const string Coin = "ui/coin";
    public const string Star = "ui/star";
    public const string StarEmpty = "ui/star_empty";

    /// <summary>The star not earned at the size the result shows it (the icon size would be blown up and blur).</summary>
    public const string StarEmptyLarge = "ui/star_empty_large";
    public const string ItemHalf = "ui/item_half";
    public const string ItemLaser = "ui/item_laser";
    public const string ItemIron = "ui/item_iron";
    public const string ItemThunder = "ui/item_thunder";
    public const string Undo = "ui/undo";
    public const string Pause = "ui/pause";
    public const string Gather = "ui/gather";
    public const string Video = "ui/video";
    public const string Day = "ui/day";
    public const string Night = "ui/night";
    public const string Shop = "ui/shop";
    public const string Settings = "ui/settings";
    public const string Close = "ui/close";
    public const string Play = "ui/play";
    public const string Retry = "ui/retry";
    public const string Home = "ui/home";
    public const string SoundOn = "ui/sound_on";
    public const string SoundOff = "ui/sound_off";
    public const string Plus = "ui/plus";
    public const string Ball = "ui/ball";
    public const string Hand = "ui/hand";
    public const string Aim = "ui/aim";
    public const string Items = "ui/items";
    public const string Glow = "ui/glow";
    public const string Knob = "ui/knob";
    public const string Button = "ui/button";
    public const string ButtonPressed = "ui/button_pressed";
    public const string Panel = "ui/panel";
    public const string Bar = "ui/bar";

    /// <summary>The pictures of the four in-game items, by item type.</summary>
    public static readonly IReadOnlyList<string> ItemIcons = [ItemHalf, ItemLaser, ItemIron, ItemThunder];
}

/// <summary>Texts of the game screens, by key of the run's text table, in the player's language.</summary>
public static class GameText
{
    /// <summary>The text of <paramref name="key"/>; the key itself when the table has none, so a gap shows instead of hiding.</summary>
    public static string Get(Localization texts, string key)
    {
        var text = texts.GetLocalizeText(key);
        return text is not "" ? text : key;
    }

    public static string Format(Localization texts, string key, params object?[] args)
    {
        var text = texts.Format(key, args);
        return text is not "" ? text : key;
    }
}

/// <summary>
/// The look of a pressed button: while the finger is on it, the frame sinks and its content moves down a little,
/// so every press is seen before the click lands.
/// </summary>
public sealed class ButtonPressLook : Behaviour
{
    private readonly NineSliceNode _plate;
    private readonly Node _content;
    private Vector2 _contentRest;
    private bool _pressed;

    public ButtonPressLook(NineSliceNode plate, Node content)
    {
        _plate = plate;
        _content = content;
    }

    public bool IsPressedShown => _pressed;

    protected override void OnAttached()
    {
        _contentRest = _content.LocalPosition;
        if (Node.GetBehaviour<HitArea>() is { } hit)
        {
            hit.Down += _ => Show(true);
            hit.Up += _ => Show(false);
        }
    }

    protected override void OnDetached() => Show(false);

    private void Show(bool pressed)
    {
        if (_pressed == pressed)
        {
            return;
        }

        _pressed = pressed;
        _plate.Sprite = pressed ? GameSprites.ButtonPressed : GameSprites.Button;
        var look = UITheme.Default.Game.Buttons;
        _plate.LocalScale = pressed ? new Vector2(look.PressScale) : Vector2.One;
        _content.LocalPosition = pressed ? _contentRest + look.PressSink : _contentRest;
    }
}

/// <summary>Buttons of the game screens: a framed plate, an optional icon and a label, with the pressed look.</summary>
public static class GameButton
{
    /// <summary>
    /// A button centred at <paramref name="position"/>. With an icon and a label the icon sits left of the label;
    /// with only an icon it fills the plate. The label is a literal; call <see cref="LocalizeLabel"/> for a text key.
    /// </summary>
    public static UIButton Create(Node parent, string name, string label, string? icon, Vector2 position, Vector2 size, Color32 color, Action? onClick = null, float? textSize = null, Color32? textColor = null)
    {
        var look = Look;
        var button = UIButton.Create(parent, name, label, position, size, color, onClick, textSize ?? UITheme.Default.Text.Button.Size, textColor);
        button.Plate.Sprite = GameSprites.Button;
        button.Plate.Border = new Vector4(Math.Min(look.Corner, Math.Min(size.X, size.Y) * look.CornerShare));
        var content = button.Node.AddChild(new Node("Content"));
        button.Label.SetParent(content);
        button.Label.Style = button.Label.Style with { Outline = look.LabelOutline, OutlineColor = look.LabelOutlineColor };
        if (icon is not null)
        {
            var iconSize = Math.Min(size.Y * look.IconShareOfHeight, size.X * look.IconShareOfWidth);
            content.AddChild(new SpriteNode("Icon", icon) { Size = new Vector2(iconSize), Color = Color32.White });
        }

        Layout(button, size);
        button.Node.AddBehaviour(new ButtonPressLook(button.Plate, content));
        return button;
    }

    /// <summary>The button's label shows the text of <paramref name="key"/> and follows language changes.</summary>
    public static UIButton LocalizeLabel(this UIButton button, string key)
    {
        button.Label.Localize(key);
        Layout(button, button.Hit.Size);
        return button;
    }

    /// <summary>The button's label shows a formatted text of <paramref name="key"/>.</summary>
    public static UIButton LocalizeLabelFormat(this UIButton button, string key, params object?[] args)
    {
        button.Label.LocalizeFormat(key, args);
        Layout(button, button.Hit.Size);
        return button;
    }

    /// <summary>Places icon and label again after the label's text was set directly (not through a key).</summary>
    public static UIButton Relayout(this UIButton button)
    {
        Layout(button, button.Hit.Size);
        return button;
    }

    private static GameButtonLook Look => UITheme.Default.Game.Buttons;

    // With a label the icon sits at the left and the label fills the rest; alone, the icon is centred.
    private static void Layout(UIButton button, Vector2 size)
    {
        if (button.Icon() is not { } icon)
        {
            return;
        }

        var hasLabel = !string.IsNullOrEmpty(button.Label.Text) || button.Label.GetBehaviour<LocalizedText>() is not null;
        if (!hasLabel)
        {
            icon.LocalPosition = Vector2.Zero;
            return;
        }

        // The icon its inset from the left edge; the label in the middle of the room right of it, short of its inset.
        var half = size.X * 0.5f;
        var iconHalf = icon.Size.X * 0.5f;
        var iconX = -half + iconHalf + Look.IconInset;
        icon.LocalPosition = Vector2.UnitX * iconX;
        var left = iconX + iconHalf;
        button.Label.LocalPosition = Vector2.UnitX * ((left + half) * 0.5f);
        button.Label.MaxWidth = half - left - Look.LabelInset;
    }

    public static SpriteNode? Icon(this UIButton button) => button.Node.FindChild("Content")?.FindChild("Icon") as SpriteNode;
}

/// <summary>Small builders for the game screen's panels.</summary>
public static class GamePanels
{
    public static readonly Color32 Paper = UITheme.Default.Colors.Paper;
    public static readonly Color32 Ink = UITheme.Default.Colors.Ink;
    public static readonly Color32 Muted = UITheme.Default.Colors.Muted;
    public static readonly Color32 Green = UITheme.Default.Colors.Green;
    public static readonly Color32 Blue = UITheme.Default.Colors.Blue;
    public static readonly Color32 Orange = UITheme.Default.Colors.Orange;
    public static readonly Color32 Red = UITheme.Default.Colors.Red;
    public static readonly Color32 Purple = UITheme.Default.Colors.Purple;
    public static readonly Color32 Slate = UITheme.Default.Colors.Slate;
    public static readonly Color32 Gold = UITheme.Default.Colors.Gold;

    private static GameButtonLook Look => UITheme.Default.Game.Buttons;

    /// <summary>Large text is drawn in the display font, the rest in bold.</summary>
    private static string FontFor(float size) => size >= Look.DisplayTextFrom ? GameFonts.Display : GameFonts.Bold;

    /// <summary>A framed plate of <paramref name="size"/> drawn from the panel sprite.</summary>
    public static NineSliceNode Plate(Node parent, string name, Vector2 size, Color32 color, Vector2 position = default) =>
        parent.AddChild(new NineSliceNode(name, GameSprites.Panel) { Size = size, Border = new Vector4(Look.PanelCorner), Color = color, LocalPosition = position });

    /// <summary>A label whose text is the key's text in the player's language.</summary>
    public static TextNode Text(Node parent, string name, string key, Vector2 position, float size, Color32 color, float? maxWidth = null, string? font = null)
    {
        var node = parent.AddChild(new TextNode(name) { LocalPosition = position, Style = new TextStyle(font ?? FontFor(size), size, color), MaxWidth = maxWidth ?? Look.TextWidth });
        if (key is not "")
        {
            node.Localize(key);
        }

        return node;
    }

    /// <summary>A label that shows a literal (a number) in the player's language's font.</summary>
    public static TextNode Number(Node parent, string name, Vector2 position, float size, Color32 color, TextAlign align = TextAlign.Center)
    {
        var node = parent.AddChild(new TextNode(name, "0") { LocalPosition = position, Style = new TextStyle(FontFor(size), size, color), Align = align });
        node.FollowLanguageFont();
        return node;
    }
}
