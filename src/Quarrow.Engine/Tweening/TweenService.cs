/*
 * Animates numbers, vectors and node properties by holding Tween objects in one list that Update
 * walks in order of creation. The factory methods only build a Tween and append it, so the caller
 * can still set its delay, ease or start value before a later Update reads them. Once the delay
 * has run out, Begin captures the start value, Apply writes the blend for the current progress,
 * and Finish writes the end value and runs the callbacks. Killing a single tween clears IsActive
 * but leaves it in the list until Update sweeps it out, so code reading the list must check that
 * flag.
 */
using System.Numerics;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tweening;

/// <summary>
/// Value tweens and delayed calls, advanced once per frame after the routines. Nothing created in a frame
/// advances in that frame, so a delayed call with a delay of 0 always runs in a later frame. Node tweens end
/// quietly when their node is destroyed. A failing callback is logged and ends only its tween.
/// </summary>
public sealed class TweenService
{
    private readonly List<Tween> _tweens = [];
    private readonly EngineClock _clock;

    /// <summary>A service whose tweens run on <paramref name="clock"/> (its loop's).</summary>
    public TweenService(EngineClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>Tweens and delayed calls not yet finished.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds (game time unless realtime), never in this frame.</summary>
    public Tween DelayedCall(float delay, Action action, bool realtime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = Add(new Tween(Tween.TweenKind.Call, 0f, _clock.FrameCount) { Call = action });
        // The delegate's own receiver becomes the target, so Kill(obj) finds delayed calls to
        // obj's instance methods. A lambda that captures locals has its closure object there
        // instead, and a static method has null; SetTarget on the returned tween replaces it.
        return t.SetDelay(delay).SetRealtime(realtime).SetTarget(action.Target);
    }

    /// <summary>
    /// FromSet is true from the start, so Begin leaves the given start value alone. No target is
    /// set, so Kill by target finds this tween only after SetTarget.
    /// </summary>
    public Tween Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(Tween.TweenKind.Float, duration, _clock.FrameCount) { FromFloat = from, ToFloat = to, FloatSetter = setter, FromSet = true });
    }

    public Tween Vector(Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(Tween.TweenKind.Vector, duration, _clock.FrameCount) { FromVector = from, ToVector = to, VectorSetter = setter, FromSet = true });
    }

    /// <summary>Moves the node's local position to <paramref name="to"/>, from where it is when the tween starts.</summary>
    public Tween Move(Node node, Vector2 to, float duration) => NodeTween(Tween.TweenKind.Position, node, duration, to, 0f);

    public Tween MoveWorld(Node node, Vector2 to, float duration) => NodeTween(Tween.TweenKind.WorldPosition, node, duration, to, 0f);

    public Tween Scale(Node node, Vector2 to, float duration) => NodeTween(Tween.TweenKind.Scale, node, duration, to, 0f);

    public Tween Fade(Node node, float toAlpha, float duration) => NodeTween(Tween.TweenKind.Alpha, node, duration, default, toAlpha);

    public Tween Rotate(Node node, float toDegrees, float duration) => NodeTween(Tween.TweenKind.Rotation, node, duration, default, toDegrees);

    /// <summary>Kills every tween with this target; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        // Indexed rather than foreach: completing a tween runs callbacks that may add tweens, and
        // a changed list would make an enumerator throw.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public int KillById(object id, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            // Ids match by Equals, not by reference as targets do, so equal strings or boxed
            // numbers match.
            if (t.IsActive && Equals(t.Id, id))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Ends everything without end values or completions. The flag is cleared first because callers
    /// may still hold the tweens; when a callback calls this during Update, the emptied list ends
    /// that loop.
    /// </summary>
    public void KillAll()
    {
        foreach (var t in _tweens)
        {
            t.IsActive = false;
        }

        _tweens.Clear();
    }

    /// <summary>
    /// Also true for a tween still waiting out its delay.
    /// </summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The tween phase of a frame.</summary>
    internal void Update()
    {
        var frame = _clock.FrameCount;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            // Callbacks can append to the list during this loop, and the frame test skips those
            // new tweens: one created in frame 10 first advances in frame 11.
            if (!t.IsActive || t.CreatedFrame >= frame)
            {
                continue;
            }

            // Checked before any time is added, so neither the end value nor the completion is
            // applied to a destroyed node.
            if (t.Node is { IsDestroyed: true })
            {
                t.IsActive = false;
                continue;
            }

            t.Elapsed += t.Realtime ? _clock.UnscaledDeltaTime : _clock.DeltaTime;
            if (t.Elapsed < t.Delay)
            {
                continue;
            }

            try
            {
                if (!t.Started)
                {
                    Begin(t);
                }

                // Elapsed includes the delay. With a delay of 0.5, a duration of 2 and 1.0
                // elapsed, run is 0.5 and the ease receives 0.25.
                var run = t.Elapsed - t.Delay;
                // A delayed call has duration 0, so it finishes on the first update that reaches
                // its delay, and the division below never sees zero.
                if (t.Duration <= 0f || run >= t.Duration)
                {
                    Finish(t);
                    t.IsActive = false;
                }
                else
                {
                    Apply(t, Easing.Evaluate(t.Ease, run / t.Duration));
                }
            }
            catch (Exception e)
            {
                // Covers setters, node writes and callbacks alike; the loop then carries on with
                // the next tween.
                Log.Error($"tween on {Describe(t)} failed", e);
                t.IsActive = false;
            }
        }

        // Removal waits until after the loop so that indexes stay valid while callbacks run.
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Applies the exact end value and runs the completion.</summary>
    internal static void Finish(Tween t)
    {
        // A tween completed through Kill may not have begun yet; any remaining delay is skipped.
        if (!t.Started)
        {
            Begin(t);
        }

        Apply(t, 1f);
        // The tween still counts as active while these run, since callers clear IsActive
        // afterwards. If Call throws, Completed does not run.
        t.Call?.Invoke();
        t.Completed?.Invoke();
    }

    /// <summary>
    /// Reads the node's value when the delay ends rather than at creation, so a delayed tween
    /// starts from wherever the node is by then.
    /// </summary>
    private static void Begin(Tween t)
    {
        t.Started = true;
        if (t.FromSet || t.Node is null)
        {
            return;
        }

        switch (t.Kind)
        {
            case Tween.TweenKind.Position:
                t.FromVector = t.Node.LocalPosition;
                break;
            case Tween.TweenKind.WorldPosition:
                t.FromVector = t.Node.WorldPosition;
                break;
            case Tween.TweenKind.Scale:
                t.FromVector = t.Node.LocalScale;
                break;
            case Tween.TweenKind.Alpha:
                t.FromFloat = t.Node.Alpha;
                break;
            case Tween.TweenKind.Rotation:
                t.FromFloat = t.Node.LocalRotation;
                break;
        }
    }

    private static void Apply(Tween t, float k)
    {
        // a·(1−k) + b·k lands on b exactly at k = 1.
        var f = (t.FromFloat * (1f - k)) + (t.ToFloat * k);
        // Both blends are computed and the kind picks one. From 10 to 20 at k = 0.25 gives 7.5 + 5
        // = 12.5. A delayed call matches no case, so nothing is written.
        var v = (t.FromVector * (1f - k)) + (t.ToVector * k);
        switch (t.Kind)
        {
            case Tween.TweenKind.Float:
                t.FloatSetter!(f);
                break;
            case Tween.TweenKind.Vector:
                t.VectorSetter!(v);
                break;
            case Tween.TweenKind.Position:
                t.Node!.LocalPosition = v;
                break;
            case Tween.TweenKind.WorldPosition:
                t.Node!.WorldPosition = v;
                break;
            case Tween.TweenKind.Scale:
                t.Node!.LocalScale = v;
                break;
            case Tween.TweenKind.Alpha:
                t.Node!.Alpha = f;
                break;
            case Tween.TweenKind.Rotation:
                t.Node!.LocalRotation = f;
                break;
        }
    }

    private static string Describe(Tween t) => t.Node is { } n ? $"\"{n.Name}\"" : t.Target?.GetType().Name ?? "(no target)";

    private Tween NodeTween(Tween.TweenKind kind, Node node, float duration, Vector2 to, float toFloat)
    {
        ArgumentNullException.ThrowIfNull(node);
        var t = new Tween(kind, duration, _clock.FrameCount) { Node = node, ToVector = to, ToFloat = toFloat };
        // Makes the node the target, so Kill(node) and IsTweening(node) find the tween.
        t.SetTarget(node);
        return Add(t);
    }

    private Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }
}
