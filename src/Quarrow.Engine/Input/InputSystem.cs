using System.Numerics;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Input;

public enum PointerPhase
{
    Down,
    Move,
    Up,
}

/// <summary>A pointer event; <see cref="Target"/> is the hit area under the pointer when it went down (null: empty space).</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 ScreenPosition, Vector2 WorldPosition, HitArea? Target);

/// <summary>A turn of the mouse wheel at a point; <see cref="Notches"/> above 0 turns it away from the player (scroll up).</summary>
public readonly record struct WheelEvent(Vector2 ScreenPosition, Vector2 WorldPosition, float Notches, HitArea? Target);

/// <summary>
/// Pointer and key input. The backend (or the headless host) pushes raw events at any time during a frame;
/// they are handled in order in the input phase of the next frame: converted to world units with
/// <see cref="Camera"/>, given to the topmost enabled hit area (by draw order) and then to the global events.
/// One pointer: the mouse acts as the touch. While <see cref="BlockCount"/> is above 0, presses and moves are
/// swallowed; a release is still delivered when its press was, so nothing stays pressed.
/// The back key is not blocked here; the game decides whether to ignore it.
/// </summary>
public sealed class InputSystem
{
    private readonly Queue<RawEvent> _queue = new();
    private readonly List<(HitArea Area, int Layer, int Order, int Index)> _candidates = [];
    private bool _pressDelivered;
    private bool _clickCancelled;

    public Camera? Camera { get; set; }

    public Scene? Scene { get; set; }

    public event Action<PointerEvent>? PointerDown;

    public event Action<PointerEvent>? PointerMoved;

    public event Action<PointerEvent>? PointerUp;

    public event Action? BackPressed;

    /// <summary>The mouse wheel turned; not blocked by <see cref="Block"/> only when nothing blocks.</summary>
    public event Action<WheelEvent>? Wheel;

    /// <summary>The second mouse button was pressed (it neither starts nor ends the pointer's press).</summary>
    public event Action<PointerEvent>? SecondaryClick;

    public bool IsPointerDown { get; private set; }

    public Vector2 PointerScreenPosition { get; private set; }

    public Vector2 PointerWorldPosition { get; private set; }

    /// <summary>True in the frame in which the back key went down.</summary>
    public bool BackPressedThisFrame { get; private set; }

    /// <summary>The hit area that took the current press, until the release.</summary>
    public HitArea? Captured { get; private set; }

    public int BlockCount { get; private set; }

    public bool IsBlocked => BlockCount > 0;

    /// <summary>Raises the block counter; touches are swallowed until every Block has its Unblock.</summary>
    public void Block() => BlockCount++;

    /// <summary>Lowers the block counter; never below 0.</summary>
    public void Unblock() => BlockCount = Math.Max(0, BlockCount - 1);

    public void PushPointerDown(Vector2 screen) => _queue.Enqueue(new RawEvent(RawKind.Down, screen));

    public void PushPointerMove(Vector2 screen) => _queue.Enqueue(new RawEvent(RawKind.Move, screen));

    public void PushPointerUp(Vector2 screen) => _queue.Enqueue(new RawEvent(RawKind.Up, screen));

    /// <summary>A press of the mouse's second button (a right click) at a screen point.</summary>
    public void PushSecondaryClick(Vector2 screen) => _queue.Enqueue(new RawEvent(RawKind.Secondary, screen));

    public void PushBack() => _queue.Enqueue(new RawEvent(RawKind.Back, default));

    /// <summary>A wheel turn of <paramref name="notches"/> (one click of a common wheel is 1) with the pointer at <paramref name="screen"/>.</summary>
    public void PushWheel(Vector2 screen, float notches) => _queue.Enqueue(new RawEvent(RawKind.Wheel, screen, notches));

    /// <summary>
    /// The current press will not end in a click: a list that starts scrolling under a finger takes the
    /// gesture from the button the finger went down on.
    /// </summary>
    public void CancelClick() => _clickCancelled = true;

    /// <summary>Drops queued events and the pointer state (a lost window focus, a new scene).</summary>
    public void Reset()
    {
        _queue.Clear();
        IsPointerDown = false;
        _pressDelivered = false;
        Captured = null;
        BlockCount = 0;
        BackPressedThisFrame = false;
    }

    /// <summary>The topmost enabled hit area under a world point, or null.</summary>
    public HitArea? HitTest(Vector2 world)
    {
        if (Scene is null)
        {
            return null;
        }

        _candidates.Clear();
        var state = (this, world);
        Scene.VisitActive(ref state, static (Node node, int index, ref (InputSystem Self, Vector2 World) s) =>
        {
            var behaviours = node.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is HitArea { Enabled: true } area && area.Contains(s.World))
                {
                    s.Self._candidates.Add((area, node.SortingLayer, node.SortingOrder, index));
                }
            }
        });

        HitArea? best = null;
        (int Layer, int Order, int Index) bestKey = (int.MinValue, int.MinValue, int.MinValue);
        foreach (var c in _candidates)
        {
            var key = (c.Layer, c.Order, c.Index);
            if (best is null || key.CompareTo(bestKey) >= 0)
            {
                best = c.Area;
                bestKey = key;
            }
        }

        _candidates.Clear();
        return best;
    }

    /// <summary>The input phase of a frame.</summary>
    internal void Process()
    {
        BackPressedThisFrame = false;
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            try
            {
                Handle(e);
            }
            catch (Exception ex)
            {
                Log.Error("input handler failed", ex);
            }
        }
    }

    private void Handle(RawEvent e)
    {
        if (e.Kind == RawKind.Back)
        {
            BackPressedThisFrame = true;
            BackPressed?.Invoke();
            return;
        }

        var world = Camera?.ScreenToWorld(e.Screen) ?? e.Screen;
        if (e.Kind == RawKind.Secondary)
        {
            if (!IsBlocked)
            {
                SecondaryClick?.Invoke(new PointerEvent(PointerPhase.Down, e.Screen, world, HitTest(world)));
            }

            return;
        }

        if (e.Kind == RawKind.Wheel)
        {
            if (!IsBlocked)
            {
                Wheel?.Invoke(new WheelEvent(e.Screen, world, e.Amount, HitTest(world)));
            }

            return;
        }

        PointerScreenPosition = e.Screen;
        PointerWorldPosition = world;
        switch (e.Kind)
        {
            case RawKind.Down:
                if (IsPointerDown)
                {
                    // A lost release (focus change): close the old press first.
                    Release(e.Screen, world, allowClick: false);
                }

                IsPointerDown = true;
                if (IsBlocked)
                {
                    _pressDelivered = false;
                    return;
                }

                _pressDelivered = true;
                _clickCancelled = false;
                var target = HitTest(world);
                Captured = target;
                var down = new PointerEvent(PointerPhase.Down, e.Screen, world, target);
                target?.RaiseDown(down);
                PointerDown?.Invoke(down);
                break;
            case RawKind.Move:
                if (IsBlocked || (IsPointerDown && !_pressDelivered))
                {
                    return;
                }

                var move = new PointerEvent(PointerPhase.Move, e.Screen, world, Captured);
                if (IsPointerDown && Captured is { } c && c.IsActiveAndEnabled)
                {
                    c.RaiseDrag(move);
                }

                PointerMoved?.Invoke(move);
                break;
            case RawKind.Up:
                if (!IsPointerDown)
                {
                    return;
                }

                Release(e.Screen, world, allowClick: !IsBlocked);
                break;
        }
    }

    private void Release(Vector2 screen, Vector2 world, bool allowClick)
    {
        IsPointerDown = false;
        var captured = Captured;
        Captured = null;
        if (!_pressDelivered)
        {
            return;
        }

        _pressDelivered = false;
        var up = new PointerEvent(PointerPhase.Up, screen, world, captured);
        if (captured is not null)
        {
            captured.RaiseUp(up);
            if (allowClick && !_clickCancelled && captured.IsActiveAndEnabled && captured.Contains(world))
            {
                captured.RaiseClick(up);
            }
        }

        PointerUp?.Invoke(up);
    }

    private enum RawKind
    {
        Down,
        Move,
        Up,
        Back,
        Wheel,
        Secondary,
    }

    private readonly record struct RawEvent(RawKind Kind, Vector2 Screen, float Amount = 0f);
}
