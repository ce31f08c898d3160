using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The menu's pictograms, drawn from the SVG sources under content/sprites/ui (sprite "ui/NAME"). White
/// icons take the colour they are given; the coloured ones (coin, star, gift, ball, video) are drawn in their own
/// colours, and a colour other than white tints them (a greyed gift). Each is centred at <c>position</c>,
/// <c>size</c> across.
/// </summary>
public static class UIIcons
{
    public static SpriteNode Icon(Node parent, string sprite, Vector2 position, float size, Color32 color) =>
        parent.AddChild(new SpriteNode(sprite.Replace("ui/", "", StringComparison.Ordinal) + "Icon", sprite) { LocalPosition = position, Size = new Vector2(size), Color = color });

    public static Node Lock(Node parent, Vector2 position, float size, Color32 color) => Icon(parent, "ui/lock", position, size, color);

    public static Node Gear(Node parent, Vector2 position, float size, Color32 color) => Icon(parent, "ui/settings", position, size, color);

    public static Node Share(Node parent, Vector2 position, float size, Color32 color) => Icon(parent, "ui/share", position, size, color);

    /// <summary>The maker's other games.</summary>
    public static Node Grid(Node parent, Vector2 position, float size, Color32 color) => Icon(parent, "ui/more_games", position, size, color);

    public static Node Gift(Node parent, Vector2 position, float size, Color32 tint) => Icon(parent, "ui/gift", position, size, tint);

    public static Node Coin(Node parent, Vector2 position, float size) => Icon(parent, "ui/coin", position, size, Color32.White);

    public static Node Video(Node parent, Vector2 position, float size) => Icon(parent, "ui/video", position, size, Color32.White);

    public static Node Ball(Node parent, Vector2 position, float size) => Icon(parent, "ui/ball", position, size, UIStyle.Sun);

    public static Node Endless(Node parent, Vector2 position, float size, Color32 color) => Icon(parent, "ui/endless", position, size, color);

    public static SpriteNode Star(Node parent, Vector2 position, float size) => Icon(parent, "ui/star", position, size, Color32.White);

    public static Node Globe(Node parent, Vector2 position, float size, Color32 color) => Icon(parent, "ui/language", position, size, color);
}
