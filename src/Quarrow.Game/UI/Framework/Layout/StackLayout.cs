using System.Numerics;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework.Layout;

public enum StackAxis
{
    /// <summary>Left to right.</summary>
    Row,

    /// <summary>Top to bottom.</summary>
    Column,
}

/// <summary>Where the items of a stack go along its axis when they leave room over.</summary>
public enum StackJustify
{
    Start,
    Center,
    End,
}

/// <summary>
/// A row or column of nodes with spacing and padding. Each item has its own size; a fill item takes a share of the
/// room the others leave. Inactive nodes take no room, so a row closes up when one of its buttons hides, and
/// <see cref="Arrange"/> may be called again whenever one shows or hides. A stack only places (and, for fill items,
/// sizes) its nodes; it keeps no node alive and draws nothing.
/// </summary>
public sealed class StackLayout
{
    private readonly List<Item> _items = [];

    public StackLayout(StackAxis axis, float spacing = 0f, Insets padding = default, StackJustify justify = StackJustify.Center, Anchor cross = default)
    {
        Axis = axis;
        Spacing = spacing;
        Padding = padding;
        Justify = justify;
        Cross = cross;
    }

    public StackAxis Axis { get; }

    /// <summary>The gap between two items that both take room.</summary>
    public float Spacing { get; }

    public Insets Padding { get; }

    public StackJustify Justify { get; }

    /// <summary>Where an item sits across the axis (only the component across the axis counts).</summary>
    public Anchor Cross { get; }

    public static StackLayout Column(float spacing = 0f, Insets padding = default, StackJustify justify = StackJustify.Center, Anchor cross = default) =>
        new(StackAxis.Column, spacing, padding, justify, cross);

    public static StackLayout Row(float spacing = 0f, Insets padding = default, StackJustify justify = StackJustify.Center, Anchor cross = default) =>
        new(StackAxis.Row, spacing, padding, justify, cross);

    /// <summary>An item of a fixed size.</summary>
    public StackLayout Add(Node? node, Vector2 size, Vector2 offset = default)
    {
        _items.Add(new Item(node, size, 0f, null, offset));
        return this;
    }

    /// <summary>Room for a part that is not a node of its own (its place is read from <see cref="Arrange"/>'s answer).</summary>
    public StackLayout Slot(Vector2 size) => Add((Node?)null, size);

    /// <summary>
    /// As <see cref="Slot"/>, for parts made after the layout (a plate fitted to its column first): the slot's index,
    /// where <see cref="Arrange"/> gives its place.
    /// </summary>
    public int Reserve(Vector2 size)
    {
        Slot(size);
        return _items.Count - 1;
    }

    /// <summary>A stack of its own (a row of buttons in a column) laid out in a slot of <paramref name="size"/>.</summary>
    public StackLayout Add(StackLayout inner, Vector2 size)
    {
        _items.Add(new Item(null, size, 0f, null, default, Inner: inner));
        return this;
    }

    /// <summary>Nodes that take turns in one slot (only one shows at a time); each is placed in its middle.</summary>
    public StackLayout AddShared(IReadOnlyList<Node> nodes, Vector2 size)
    {
        _items.Add(new Item(null, size, 0f, null, default, Shared: nodes));
        return this;
    }

    /// <summary>Empty room along the axis (a larger gap at one place), taken whatever the nodes around it do.</summary>
    public StackLayout Space(float length)
    {
        _items.Add(new Item(null, Axis == StackAxis.Row ? new Vector2(length, 0f) : new Vector2(0f, length), 0f, null, default, IsSpace: true));
        return this;
    }

    /// <summary>
    /// An item that takes <paramref name="weight"/> shares of the room left along the axis; across it keeps
    /// <paramref name="cross"/> (0: the whole inner box). <paramref name="resize"/> gets its size.
    /// </summary>
    public StackLayout Fill(Node? node, Action<Vector2>? resize = null, float weight = 1f, float cross = 0f)
    {
        _items.Add(new Item(node, Axis == StackAxis.Row ? new Vector2(0f, cross) : new Vector2(cross, 0f), weight, resize, default));
        return this;
    }

    /// <summary>
    /// The smallest box that holds the items, their gaps and the padding (fill items at no length), to the thousandth
    /// as positions are: a plate fitted to a column is as tall as the same design written out by hand.
    /// </summary>
    public Vector2 Fit()
    {
        var along = 0f;
        var across = 0f;
        var counted = 0;
        foreach (var item in _items)
        {
            if (!TakesRoom(item))
            {
                continue;
            }

            along += Along(item.Size);
            across = Math.Max(across, AcrossOf(item.Size));
            if (!item.IsSpace)
            {
                counted++;
            }
        }

        along += Gaps(counted);
        return Place.Snap(Axis == StackAxis.Row
            ? new Vector2(along + Padding.Horizontal, across + Padding.Vertical)
            : new Vector2(across + Padding.Horizontal, along + Padding.Vertical));
    }

    /// <summary>
    /// Places the items in a box of <paramref name="box"/> centred at <paramref name="centre"/> (in the nodes' parent's
    /// space) and returns each item's centre, in the order added (inactive ones get where they would be).
    /// </summary>
    public IReadOnlyList<Vector2> Arrange(Vector2 box, Vector2 centre = default)
    {
        var (inner, shift) = Padding.Inside(box);
        var innerAlong = Along(inner);
        var innerAcross = AcrossOf(inner);
        var used = 0f;
        var weights = 0f;
        var counted = 0;
        foreach (var item in _items)
        {
            if (!TakesRoom(item))
            {
                continue;
            }

            used += Along(item.Size);
            weights += item.Weight;
            if (!item.IsSpace)
            {
                counted++;
            }
        }

        used += Gaps(counted);
        var free = Math.Max(0f, innerAlong - used);
        var lead = weights > 0f ? 0f : Justify switch
        {
            StackJustify.Start => 0f,
            StackJustify.End => free,
            _ => free * 0.5f,
        };

        // Rows run left to right from the left edge, columns top to bottom from the top edge.
        var sign = Axis == StackAxis.Row ? 1f : -1f;
        var cursor = (-innerAlong * 0.5f) + lead;
        var crossFraction = Axis == StackAxis.Row ? Cross.Y : Cross.X;
        var places = new Vector2[_items.Count];
        var first = true;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var takes = TakesRoom(item);
            var length = item.Weight > 0f ? free * item.Weight / weights : Along(item.Size);
            var across = item.Weight > 0f && AcrossOf(item.Size) <= 0f ? innerAcross : AcrossOf(item.Size);
            if (takes && !item.IsSpace && !first)
            {
                cursor += Spacing;
            }

            var mid = cursor + (length * 0.5f);
            var crossAt = crossFraction * (innerAcross - across);
            var local = Axis == StackAxis.Row ? new Vector2(mid * sign, crossAt) : new Vector2(crossAt, mid * sign);
            places[i] = Place.Snap(centre + shift + local + item.Offset);
            if (takes)
            {
                cursor += length;
                if (!item.IsSpace)
                {
                    first = false;
                }
            }

            if (item.Node is { } node)
            {
                node.LocalPosition = places[i];
            }

            foreach (var shared in item.Shared ?? [])
            {
                shared.LocalPosition = places[i];
            }

            item.Inner?.Arrange(Axis == StackAxis.Row ? new Vector2(length, across) : new Vector2(across, length), places[i]);

            if (item.Weight > 0f)
            {
                item.Resize?.Invoke(Axis == StackAxis.Row ? new Vector2(length, across) : new Vector2(across, length));
            }
        }

        return places;
    }

    private float Gaps(int counted) => counted > 1 ? Spacing * (counted - 1) : 0f;

    private static bool TakesRoom(Item item) => item.Node is not { Active: false } && (item.Shared is null || item.Shared.Any(n => n.Active));

    private float Along(Vector2 size) => Axis == StackAxis.Row ? size.X : size.Y;

    private float AcrossOf(Vector2 size) => Axis == StackAxis.Row ? size.Y : size.X;

    private readonly record struct Item(Node? Node, Vector2 Size, float Weight, Action<Vector2>? Resize, Vector2 Offset, bool IsSpace = false, StackLayout? Inner = null, IReadOnlyList<Node>? Shared = null);
}
