using System.Numerics;
using Quarrow.Engine.Rendering;

namespace Quarrow.Engine.Scenes;

internal static class ColorMath
{
    public static Color32 Fade(Color32 c, float alpha) =>
        alpha >= 1f ? c : c with { A = (byte)Math.Clamp(MathF.Round(c.A * alpha), 0f, 255f) };
}

/// <summary>A named image stretched over <see cref="Size"/> world units, tinted by <see cref="Color"/>.</summary>
public class SpriteNode : Node
{
    public SpriteNode(string name = "Sprite", string sprite = "")
        : base(name)
    {
        Sprite = sprite;
    }

    public string Sprite { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Point of the quad at the node's origin, (0.5, 0.5) = centre, (0, 0) = bottom left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    internal override bool IsDrawable => !string.IsNullOrEmpty(Sprite);

    internal override bool IsDrawableKind => true;

    internal override void Draw(IRenderBackend backend, float alpha)
    {
        var c = ColorMath.Fade(Color, alpha);
        if (c.A == 0)
        {
            return;
        }

        backend.DrawSprite(new SpriteDraw(Sprite, WorldMatrix, Size, c, Pivot));
    }
}

/// <summary>A box drawn from a nine-slice image; corners keep <see cref="Border"/> (left, bottom, right, top) in world units.</summary>
public class NineSliceNode : Node
{
    public NineSliceNode(string name = "NineSlice", string sprite = "")
        : base(name)
    {
        Sprite = sprite;
    }

    public string Sprite { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    public Vector4 Border { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Only the border is drawn: for a frame whose middle another box covers.</summary>
    public bool Hollow { get; set; }

    internal override bool IsDrawable => !string.IsNullOrEmpty(Sprite);

    internal override bool IsDrawableKind => true;

    internal override void Draw(IRenderBackend backend, float alpha)
    {
        var c = ColorMath.Fade(Color, alpha);
        if (c.A == 0)
        {
            return;
        }

        backend.DrawNineSlice(new NineSliceDraw(Sprite, WorldMatrix, Size, Border, c, Hollow));
    }
}

/// <summary>A text label anchored at the node's origin; <see cref="MaxWidth"/> above 0 wraps it.</summary>
public class TextNode : Node
{
    public TextNode(string name = "Text", string text = "")
        : base(name)
    {
        Text = text;
    }

    public string Text { get; set; }

    public TextStyle Style { get; set; } = new("Default", 0.4f, Color32.Black);

    public TextAlign Align { get; set; } = TextAlign.Center;

    public float MaxWidth { get; set; }

    /// <summary>Shorthand for the style's colour.</summary>
    public Color32 Color
    {
        get => Style.Color;
        set => Style = Style with { Color = value };
    }

    internal override bool IsDrawable => !string.IsNullOrEmpty(Text);

    internal override bool IsDrawableKind => true;

    internal override void Draw(IRenderBackend backend, float alpha)
    {
        var style = Style;
        if (alpha < 1f)
        {
            style = style with
            {
                Color = ColorMath.Fade(style.Color, alpha),
                OutlineColor = ColorMath.Fade(style.OutlineColor, alpha),
                ShadowColor = ColorMath.Fade(style.ShadowColor, alpha),
            };
        }

        if (style.Color.A == 0 && style.OutlineColor.A == 0)
        {
            return;
        }

        backend.DrawText(new TextDraw(Text, WorldMatrix, style, Align, MaxWidth));
    }
}

/// <summary>A polyline; points are in the node's space (or in world units when <see cref="WorldSpace"/> is set).</summary>
public class LineNode : Node
{
    private Vector2[] _points = [];
    private Vector2[] _world = [];
    private int _count;

    public LineNode(string name = "Line")
        : base(name)
    {
    }

    public float Width { get; set; } = 0.05f;

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Above 0 draws the line dotted with this dash length and <see cref="GapLength"/>.</summary>
    public float DashLength { get; set; }

    public float GapLength { get; set; }

    public bool WorldSpace { get; set; }

    public int PointCount => _count;

    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _count);

    /// <summary>Replaces the points; keeps the buffers, so a guide line updated every frame does not allocate.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (_points.Length < points.Length)
        {
            _points = new Vector2[Math.Max(points.Length, _points.Length * 2)];
        }

        points.CopyTo(_points);
        _count = points.Length;
    }

    internal override bool IsDrawable => _count >= 2;

    internal override bool IsDrawableKind => true;

    internal override void Draw(IRenderBackend backend, float alpha)
    {
        var c = ColorMath.Fade(Color, alpha);
        if (c.A == 0)
        {
            return;
        }

        if (_world.Length < _count)
        {
            _world = new Vector2[_points.Length];
        }

        if (WorldSpace)
        {
            _points.AsSpan(0, _count).CopyTo(_world);
        }
        else
        {
            var m = WorldMatrix;
            for (var i = 0; i < _count; i++)
            {
                _world[i] = Vector2.Transform(_points[i], m);
            }
        }

        backend.DrawLine(new LineDraw(new ReadOnlyMemory<Vector2>(_world, 0, _count), Width, c, DashLength, GapLength));
    }
}

/// <summary>One copy of a <see cref="SpriteRunNode"/>'s sprite: its centre in the node's space and its tint.</summary>
public readonly record struct SpriteRunItem(Vector2 Position, Color32 Color);

/// <summary>
/// Many copies of one sprite at one size, drawn in one pass in the order they were added: a volley of balls is one
/// node that its owner refills each frame, instead of a node per ball that the scene walks, keys and updates. Each
/// copy is drawn exactly as a <see cref="SpriteNode"/> of that sprite at its position under this node would be.
/// </summary>
public sealed class SpriteRunNode : Node
{
    private SpriteRunItem[] _items = new SpriteRunItem[64];

    public SpriteRunNode(string name = "SpriteRun", string sprite = "")
        : base(name)
    {
        Sprite = sprite;
    }

    public string Sprite { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Copies to draw this frame.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<SpriteRunItem> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector2 position, Color32 color)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = new SpriteRunItem(position, color);
    }

    internal override bool IsDrawable => Count > 0 && !string.IsNullOrEmpty(Sprite);

    internal override bool IsDrawableKind => true;

    internal override void Draw(IRenderBackend backend, float alpha)
    {
        var world = WorldMatrix;
        var pivot = new Vector2(0.5f, 0.5f);
        var sprite = Sprite;
        var size = Size;
        for (var i = 0; i < Count; i++)
        {
            ref readonly var item = ref _items[i];
            var c = ColorMath.Fade(item.Color, alpha);
            if (c.A == 0)
            {
                continue;
            }

            backend.DrawSprite(new SpriteDraw(sprite, Matrix3x2.CreateTranslation(item.Position) * world, size, c, pivot));
        }
    }
}
