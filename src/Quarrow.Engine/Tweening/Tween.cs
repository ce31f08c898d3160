using System.Numerics;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tweening;

/// <summary>
/// One running tween or delayed call, configured fluently right after it is created
/// (<c>tweens.Move(node, to, 0.3f).SetEase(Ease.OutBack).OnComplete(...)</c>).
/// </summary>
public sealed class Tween
{
    internal Tween(TweenKind kind, float duration, long createdFrame)
    {
        Kind = kind;
        Duration = Math.Max(0f, duration);
        CreatedFrame = createdFrame;
    }

    /// <summary>The object the tween animates (a node) or belongs to; <see cref="TweenService.Kill(object, bool)"/> finds it by this.</summary>
    public object? Target { get; private set; }

    public object? Id { get; private set; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool Realtime { get; private set; }

    /// <summary>False once it has completed or been killed.</summary>
    public bool IsActive { get; internal set; } = true;

    internal TweenKind Kind { get; }

    internal long CreatedFrame { get; }

    internal float Elapsed { get; set; }

    internal bool Started { get; set; }

    internal Action? Completed { get; private set; }

    internal Action? Call { get; set; }

    internal Action<float>? FloatSetter { get; set; }

    internal Action<Vector2>? VectorSetter { get; set; }

    internal Node? Node { get; set; }

    internal float FromFloat { get; set; }

    internal float ToFloat { get; set; }

    internal Vector2 FromVector { get; set; }

    internal Vector2 ToVector { get; set; }

    internal bool FromSet { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public Tween SetRealtime(bool realtime = true)
    {
        Realtime = realtime;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Starts a node tween from this value instead of the node's value when the tween starts.</summary>
    public Tween From(float value)
    {
        FromFloat = value;
        FromSet = true;
        return this;
    }

    public Tween From(Vector2 value)
    {
        FromVector = value;
        FromSet = true;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        Completed += action;
        return this;
    }

    /// <summary>Stops it; with <paramref name="complete"/> the end value is applied and the completion runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            TweenService.Finish(this);
        }

        IsActive = false;
    }

    internal enum TweenKind
    {
        Call,
        Float,
        Vector,
        Position,
        WorldPosition,
        Scale,
        Alpha,
        Rotation,
    }
}
