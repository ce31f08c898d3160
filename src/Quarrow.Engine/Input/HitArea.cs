using System.Numerics;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Input;

/// <summary>
/// A rectangle in its node's space that receives the pointer (a button, a panel's backdrop). Among the
/// areas under the pointer the topmost by draw order (sorting layer, order, tree order) takes the press.
/// A disabled area, or one on an inactive node, takes nothing and lets the press fall to the next one.
/// </summary>
public sealed class HitArea : Behaviour
{
    public HitArea(Vector2 size, Vector2 offset = default)
    {
        Size = size;
        Offset = offset;
    }

    /// <summary>Width and height in the node's local units, centred on <see cref="Offset"/>.</summary>
    public Vector2 Size { get; set; }

    public Vector2 Offset { get; set; }

    public bool IsPressed { get; private set; }

    public event Action<PointerEvent>? Down;

    /// <summary>The pointer moved while this area holds the press.</summary>
    public event Action<PointerEvent>? Drag;

    public event Action<PointerEvent>? Up;

    /// <summary>Released over the area that took the press.</summary>
    public event Action<PointerEvent>? Click;

    public bool Contains(Vector2 world)
    {
        if (Node is null || !Node.ActiveInHierarchy)
        {
            return false;
        }

        var local = Node.InverseTransformPoint(world) - Offset;
        return MathF.Abs(local.X) <= Size.X / 2f && MathF.Abs(local.Y) <= Size.Y / 2f;
    }

    internal void RaiseDown(in PointerEvent e)
    {
        IsPressed = true;
        Down?.Invoke(e);
    }

    internal void RaiseDrag(in PointerEvent e) => Drag?.Invoke(e);

    internal void RaiseUp(in PointerEvent e)
    {
        IsPressed = false;
        Up?.Invoke(e);
    }

    internal void RaiseClick(in PointerEvent e) => Click?.Invoke(e);
}
