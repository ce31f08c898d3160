using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The menu's small pictograms, put together from the built-in shapes (circle, ring, rect, round rect,
/// triangle, star) so that they scale cleanly at any window size. Each returns the icon's root node, centred
/// at <c>position</c> and about <c>size</c> across.
/// </summary>
public static class UIIcons
{
    private static Node Root(Node parent, string name, Vector2 position, float size) =>
        parent.AddChild(new Node(name) { LocalPosition = position, LocalScale = new Vector2(size) });

    private static SpriteNode Part(Node root, string shape, Vector2 at, Vector2 size, Color32 color, float rotation = 0f) =>
        root.AddChild(new SpriteNode(shape, shape) { LocalPosition = at, Size = size, Color = color, LocalRotation = rotation });

    private const float Deg = 180f / MathF.PI;

    /// <summary>A padlock: a ring for the shackle over a rounded body.</summary>
    public static Node Lock(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "LockIcon", position, size);
        Part(root, "shape/ring", new Vector2(0f, 0.2f), new Vector2(0.56f), color);
        Part(root, "shape/roundrect", new Vector2(0f, -0.16f), new Vector2(0.8f, 0.62f), color);
        return root;
    }

    /// <summary>A cog: eight teeth round a ring.</summary>
    public static Node Gear(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "GearIcon", position, size);
        for (var i = 0; i < 4; i++)
        {
            Part(root, "shape/rect", Vector2.Zero, new Vector2(0.24f, 1.04f), color, i * 45f);
        }

        Part(root, "shape/circle", Vector2.Zero, new Vector2(0.72f), color);
        Part(root, "shape/circle", Vector2.Zero, new Vector2(0.3f), UIStyle.Deep);
        return root;
    }

    /// <summary>Three linked dots.</summary>
    public static Node Share(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "ShareIcon", position, size);
        var a = new Vector2(-0.28f, 0f);
        var b = new Vector2(0.26f, 0.3f);
        var c = new Vector2(0.26f, -0.3f);
        foreach (var (from, to) in new[] { (a, b), (a, c) })
        {
            var mid = (from + to) / 2f;
            var d = to - from;
            Part(root, "shape/rect", mid, new Vector2(d.Length(), 0.09f), color, MathF.Atan2(d.Y, d.X) * Deg);
        }

        foreach (var p in new[] { a, b, c })
        {
            Part(root, "shape/circle", p, new Vector2(0.3f), color);
        }

        return root;
    }

    /// <summary>Four tiles: the maker's other games.</summary>
    public static Node Grid(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "GridIcon", position, size);
        foreach (var x in new[] { -0.22f, 0.22f })
        {
            foreach (var y in new[] { -0.22f, 0.22f })
            {
                Part(root, "shape/roundrect", new Vector2(x, y), new Vector2(0.38f), color);
            }
        }

        return root;
    }

    /// <summary>A wrapped box with a ribbon.</summary>
    public static Node Gift(Node parent, Vector2 position, float size, Color32 color, Color32 ribbon)
    {
        var root = Root(parent, "GiftIcon", position, size);
        Part(root, "shape/roundrect", new Vector2(0f, -0.12f), new Vector2(0.8f, 0.6f), color);
        Part(root, "shape/roundrect", new Vector2(0f, 0.24f), new Vector2(0.92f, 0.2f), color);
        Part(root, "shape/rect", new Vector2(0f, 0f), new Vector2(0.14f, 0.86f), ribbon);
        Part(root, "shape/ring", new Vector2(-0.14f, 0.42f), new Vector2(0.26f), ribbon);
        Part(root, "shape/ring", new Vector2(0.14f, 0.42f), new Vector2(0.26f), ribbon);
        return root;
    }

    /// <summary>A gold coin.</summary>
    public static Node Coin(Node parent, Vector2 position, float size)
    {
        var root = Root(parent, "CoinIcon", position, size);
        Part(root, "shape/circle", Vector2.Zero, new Vector2(0.9f), Color32.FromHex("#E9B949"));
        Part(root, "shape/ring", Vector2.Zero, new Vector2(0.66f), Color32.FromHex("#B7862A"));
        return root;
    }

    /// <summary>A play triangle in a screen: a video.</summary>
    public static Node Video(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "VideoIcon", position, size);
        Part(root, "shape/roundrect", Vector2.Zero, new Vector2(0.92f, 0.7f), color);
        Part(root, "shape/triangle", new Vector2(0.04f, 0f), new Vector2(0.34f), UIStyle.Deep, -90f);
        return root;
    }

    /// <summary>A ball: the ball shop.</summary>
    public static Node Ball(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "BallIcon", position, size);
        Part(root, "shape/circle", Vector2.Zero, new Vector2(0.8f), color);
        Part(root, "shape/circle", new Vector2(-0.14f, 0.14f), new Vector2(0.22f), Color32.White with { A = 170 });
        return root;
    }

    /// <summary>An infinity-like pair of rings: endless mode.</summary>
    public static Node Endless(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "EndlessIcon", position, size);
        Part(root, "shape/ring", new Vector2(-0.22f, 0f), new Vector2(0.5f), color);
        Part(root, "shape/ring", new Vector2(0.22f, 0f), new Vector2(0.5f), color);
        return root;
    }

    /// <summary>A star.</summary>
    public static SpriteNode Star(Node parent, Vector2 position, float size, Color32 color) =>
        parent.AddChild(new SpriteNode("StarIcon", "shape/star") { LocalPosition = position, Size = new Vector2(size), Color = color });

    /// <summary>A speaker with sound waves (sound effects).</summary>
    public static Node Speaker(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "SpeakerIcon", position, size);
        Part(root, "shape/rect", new Vector2(-0.28f, 0f), new Vector2(0.2f, 0.3f), color);
        Part(root, "shape/triangle", new Vector2(-0.08f, 0f), new Vector2(0.6f, 0.4f), color, 90f);
        Part(root, "shape/ring", new Vector2(0.14f, 0f), new Vector2(0.5f), color);
        return root;
    }

    /// <summary>A note (music).</summary>
    public static Node Note(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "NoteIcon", position, size);
        Part(root, "shape/circle", new Vector2(-0.16f, -0.26f), new Vector2(0.34f, 0.28f), color);
        Part(root, "shape/rect", new Vector2(0f, 0.08f), new Vector2(0.08f, 0.7f), color);
        Part(root, "shape/rect", new Vector2(0.14f, 0.36f), new Vector2(0.3f, 0.1f), color, -28f);
        return root;
    }

    /// <summary>A bell (notifications).</summary>
    public static Node Bell(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "BellIcon", position, size);
        Part(root, "shape/circle", new Vector2(0f, 0.08f), new Vector2(0.56f, 0.6f), color);
        Part(root, "shape/roundrect", new Vector2(0f, -0.16f), new Vector2(0.76f, 0.16f), color);
        Part(root, "shape/circle", new Vector2(0f, -0.32f), new Vector2(0.16f), color);
        return root;
    }

    /// <summary>A globe (language).</summary>
    public static Node Globe(Node parent, Vector2 position, float size, Color32 color)
    {
        var root = Root(parent, "GlobeIcon", position, size);
        Part(root, "shape/ring", Vector2.Zero, new Vector2(0.8f), color);
        Part(root, "shape/ring", Vector2.Zero, new Vector2(0.36f, 0.8f), color);
        Part(root, "shape/rect", Vector2.Zero, new Vector2(0.76f, 0.06f), color);
        return root;
    }

    /// <summary>A slash across an icon: switched off.</summary>
    public static SpriteNode Slash(Node icon, Color32 color) =>
        icon.AddChild(new SpriteNode("Off", "shape/rect") { Size = new Vector2(1.0f, 0.1f), Color = color, LocalRotation = -45f });
}
