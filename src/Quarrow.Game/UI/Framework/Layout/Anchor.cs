using System.Numerics;

namespace Quarrow.Game.UI.Framework.Layout;

/// <summary>
/// A point of a box as a fraction of its size from its centre: (-0.5, 0.5) is the top-left corner, (0, 0) the
/// centre, (0.5, -0.5) the bottom-right (y grows upwards, as on the canvas). Used both for where a child is
/// attached in its parent (the anchor) and for which of its own points sits there (the origin).
/// </summary>
public readonly record struct Anchor(float X, float Y)
{
    public static Anchor Center => new(0f, 0f);

    public static Anchor Top => new(0f, 0.5f);

    public static Anchor Bottom => new(0f, -0.5f);

    public static Anchor Left => new(-0.5f, 0f);

    public static Anchor Right => new(0.5f, 0f);

    public static Anchor TopLeft => new(-0.5f, 0.5f);

    public static Anchor TopRight => new(0.5f, 0.5f);

    public static Anchor BottomLeft => new(-0.5f, -0.5f);

    public static Anchor BottomRight => new(0.5f, -0.5f);

    public Vector2 Of(Vector2 size) => new(X * size.X, Y * size.Y);
}

/// <summary>Space kept free inside a box's edges.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static Insets None => default;

    public static Insets All(float v) => new(v, v, v, v);

    public static Insets Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);

    /// <summary>Room kept at one edge only (a title's drop below the top, a button's distance from the right).</summary>
    public static Insets FromLeft(float v) => new(v, 0f, 0f, 0f);

    public static Insets FromTop(float v) => new(0f, v, 0f, 0f);

    public static Insets FromRight(float v) => new(0f, 0f, v, 0f);

    public static Insets FromBottom(float v) => new(0f, 0f, 0f, v);

    /// <summary>Room kept at the right and top edges (a badge in a button's corner).</summary>
    public static Insets FromTopRight(float right, float top) => new(0f, top, right, 0f);

    /// <summary>Room over and under, none at the sides (a column down a plate).</summary>
    public static Insets Vertically(float top, float bottom) => new(0f, top, 0f, bottom);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;

    /// <summary>The box left inside: its size and its centre's shift from the outer box's centre.</summary>
    public (Vector2 Size, Vector2 Shift) Inside(Vector2 size) =>
        (new Vector2(Math.Max(0f, size.X - Horizontal), Math.Max(0f, size.Y - Vertical)), new Vector2((Left - Right) * 0.5f, (Bottom - Top) * 0.5f));
}

/// <summary>Where a child of a box goes: anchors and origins relative to the parent, with padding and an offset.</summary>
public static class Place
{
    /// <summary>
    /// The centre of a child of <paramref name="size"/> whose <paramref name="origin"/> sits on the
    /// <paramref name="anchor"/> of a parent box of <paramref name="parent"/> (centred on the parent's origin), inside
    /// <paramref name="padding"/>, moved by <paramref name="offset"/>.
    /// </summary>
    public static Vector2 In(Vector2 parent, Anchor anchor, Vector2 size, Anchor origin, Vector2 offset = default, Insets padding = default)
    {
        var (inner, shift) = padding.Inside(parent);
        return Snap(shift + anchor.Of(inner) - origin.Of(size) + offset);
    }

    /// <summary>
    /// A position to the nearest thousandth of a unit (a tenth of a canvas pixel): a laid-out part lands exactly
    /// where the same design written out by hand would, not a rounding error off, which can move an edge a pixel.
    /// </summary>
    public static Vector2 Snap(Vector2 v) => new(Snap(v.X), Snap(v.Y));

    public static float Snap(float v) => (float)(Math.Round(v * 1000.0) / 1000.0);

    /// <summary>
    /// As <see cref="In(Vector2, Anchor, Vector2, Insets, Vector2)"/> without padding, offset or rounding: for a part
    /// whose size changes while it shows (a gauge's fill), placed anew with every change.
    /// </summary>
    public static Vector2 At(Vector2 parent, Anchor anchor, Vector2 size) => anchor.Of(parent) - anchor.Of(size);

    /// <summary>
    /// The middle of part <paramref name="index"/> of <paramref name="count"/> equal parts <paramref name="pitch"/>
    /// apart, centred on zero (a row of equal cells).
    /// </summary>
    public static float Spread(int index, int count, float pitch) => (index - ((count - 1) * 0.5f)) * pitch;

    /// <summary>A child whose origin is the same point as its anchor (the top edge of a child on the parent's top edge).</summary>
    public static Vector2 In(Vector2 parent, Anchor anchor, Vector2 size, Insets padding = default, Vector2 offset = default) =>
        In(parent, anchor, size, anchor, offset, padding);
}
