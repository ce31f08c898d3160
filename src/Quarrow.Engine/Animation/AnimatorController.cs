using System.Numerics;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Animation;

public enum AnimatorParameterType
{
    Trigger,
    Bool,
    Float,
    Int,
}

public enum ConditionMode
{
    /// <summary>The trigger is set (consumed when the transition is taken) or the bool is true.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition on a parameter.</summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode = ConditionMode.If, float Threshold = 0f);

/// <summary>
/// A transition to <see cref="To"/> (a state name in the same layer). It is taken when all conditions hold
/// and, with <see cref="HasExitTime"/>, once the state's normalized time reaches <see cref="ExitTime"/>.
/// <see cref="Duration"/> is the cross-fade in seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string to)
    {
        To = to;
    }

    public string To { get; }

    public List<AnimatorCondition> Conditions { get; } = [];

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    public float Duration { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AtExitTime(float normalized = 1f)
    {
        HasExitTime = true;
        ExitTime = normalized;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = Math.Max(0f, seconds);
        return this;
    }
}

/// <summary>
/// What a state does to the node while it plays: a callback with the node and the state's normalized time
/// (0..1 for a state that does not loop; the fraction for one that loops).
/// </summary>
public delegate void AnimatorClip(Node node, float normalizedTime);

/// <summary>A named state: its length in seconds, whether it loops, its clip and its outgoing transitions.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass; 0 or less counts as an instant state (normalized time 1 at once).</summary>
    public float Length { get; set; }

    public bool Loop { get; set; }

    public float Speed { get; set; } = 1f;

    public AnimatorClip? Clip { get; set; }

    public List<AnimatorTransition> Transitions { get; } = [];

    public AnimatorTransition AddTransition(string to)
    {
        var t = new AnimatorTransition(to);
        Transitions.Add(t);
        return t;
    }

    public AnimatorState WithClip(AnimatorClip clip)
    {
        Clip = clip;
        return this;
    }
}

/// <summary>A layer of states ("Base Layer"); the first state added is the default unless one is named.</summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name = AnimatorController.BaseLayerName)
    {
        Name = name;
    }

    public string Name { get; }

    public List<AnimatorState> States { get; } = [];

    /// <summary>Transitions checked from every state (before the state's own).</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, float length = 1f, bool loop = false)
    {
        var s = new AnimatorState(name, length, loop);
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(to);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }
}

/// <summary>An animation controller defined as data: parameters and layers of states.</summary>
public sealed class AnimatorController
{
    public const string BaseLayerName = "Base Layer";

    public AnimatorController(string name = "Animator")
    {
        Name = name;
    }

    public string Name { get; }

    public List<AnimatorLayer> Layers { get; } = [];

    public Dictionary<string, AnimatorParameterType> Parameters { get; } = new(StringComparer.Ordinal);

    /// <summary>The first layer, created when missing.</summary>
    public AnimatorLayer BaseLayer
    {
        get
        {
            if (Layers.Count == 0)
            {
                Layers.Add(new AnimatorLayer());
            }

            return Layers[0];
        }
    }

    public AnimatorController AddTrigger(string name)
    {
        Parameters[name] = AnimatorParameterType.Trigger;
        return this;
    }

    public AnimatorController AddBool(string name)
    {
        Parameters[name] = AnimatorParameterType.Bool;
        return this;
    }

    public AnimatorController AddFloat(string name)
    {
        Parameters[name] = AnimatorParameterType.Float;
        return this;
    }

    public AnimatorController AddInt(string name)
    {
        Parameters[name] = AnimatorParameterType.Int;
        return this;
    }
}

/// <summary>Ready-made clips for panels: fades, scales and slides over a state's normalized time.</summary>
public static class AnimatorClips
{
    public static AnimatorClip Fade(float from, float to, Tweening.Ease ease = Tweening.Ease.Linear) =>
        (node, t) => node.Alpha = Lerp(from, to, Tweening.Easing.Evaluate(ease, t));

    public static AnimatorClip Scale(Vector2 from, Vector2 to, Tweening.Ease ease = Tweening.Ease.Linear) =>
        (node, t) => node.LocalScale = Vector2.Lerp(from, to, Tweening.Easing.Evaluate(ease, t));

    public static AnimatorClip Move(Vector2 from, Vector2 to, Tweening.Ease ease = Tweening.Ease.Linear) =>
        (node, t) => node.LocalPosition = Vector2.Lerp(from, to, Tweening.Easing.Evaluate(ease, t));

    /// <summary>Runs several clips together.</summary>
    public static AnimatorClip All(params AnimatorClip[] clips) =>
        (node, t) =>
        {
            foreach (var c in clips)
            {
                c(node, t);
            }
        };

    private static float Lerp(float a, float b, float t) => (a * (1f - t)) + (b * t);
}
