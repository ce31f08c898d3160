/*
 * Runs a layered state machine that poses a node by calling a clip delegate with a time from 0 to
 * 1. Callers set parameters or jump with Play; Update feeds frame time to Tick, which for each
 * layer moves its clocks, finishes a running transition, looks for a new one, then applies a clip.
 * Layers share one set of values and triggers and are handled in index order, so a trigger used by
 * one layer is gone for the layers after it. States are found by hash, through per-layer runtime
 * objects that keep the clocks apart from the controller's data.
 */
using System.Text;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Animation;

/// <summary>Where a layer stands: the state's hashes, its normalized time (passes played, 1 = one pass) and length.</summary>
public readonly record struct AnimatorStateInfo(int FullPathHash, int ShortNameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string fullPathOrName) =>
        Animator.StringToHash(fullPathOrName) is var h && (h == FullPathHash || h == ShortNameHash);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its node, ticked once per frame by the loop in game time
/// (or real time with <see cref="UseUnscaledTime"/>). States are addressed by the hash of their full path
/// ("Base Layer.Play_Undo"). A trigger stays set until a transition uses it or it is reset. A transition
/// runs to its end and is not interrupted; the next state's clip drives the node during it.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Bools (1 or 0), integers and floats share this store, so one name holds one value whichever
    /// setter wrote it. Integers are exact only up to 16777216 in size.
    /// </summary>
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private LayerRuntime[] _layers = [];

    public Animator(AnimatorController controller)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        Rebind();
    }

    public AnimatorController Controller { get; }

    public bool UseUnscaledTime { get; set; }

    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    /// <summary>32-bit FNV-1a of the UTF-8 text: stable across runs and machines.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        Span<byte> buffer = stackalloc byte[256];
        // Names of up to 256 UTF-8 bytes are hashed on the stack; longer ones allocate an array.
        var bytes = Encoding.UTF8.GetByteCount(name) <= buffer.Length ? buffer[..Encoding.UTF8.GetBytes(name, buffer)] : Encoding.UTF8.GetBytes(name);
        foreach (var b in bytes)
        {
            hash ^= b;
            hash *= 16777619u;
        }

        // Keeps all 32 bits: hashes from 2147483648 up come out negative, so compare them only for
        // equality.
        return unchecked((int)hash);
    }

    /// <summary>Every layer back to its default state at time 0, parameters cleared.</summary>
    public void Rebind()
    {
        _values.Clear();
        _triggers.Clear();
        RebindLayers();
    }

    private void RebindLayers()
    {
        // Fresh runtime objects drop clocks and running transitions. Values and triggers are left
        // alone here; only Rebind clears them.
        _layers = new LayerRuntime[Controller.Layers.Count];
        for (var i = 0; i < _layers.Length; i++)
        {
            var layer = Controller.Layers[i];
            var rt = new LayerRuntime(layer);
            // Without a default state the first one is used. If nothing is found, Current stays
            // null and Tick passes over the layer until Play picks a state.
            var start = layer.DefaultState is { } d ? layer.FindState(d) : layer.States.FirstOrDefault();
            rt.Current = start is null ? null : rt.Find(start);
            _layers[i] = rt;
        }
    }

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value) => _values[name] = value ? 1f : 0f;

    public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v != 0f;

    public void SetFloat(string name, float value) => _values[name] = value;

    public float GetFloat(string name) => _values.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _values[name] = value;

    public int GetInteger(string name) => (int)_values.GetValueOrDefault(name);

    /// <summary>Jumps to the state (by name, or full path) at once, ending any transition.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(state), layer, normalizedTime);

    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        if ((uint)layer >= (uint)_layers.Length)
        {
            Log.Warning($"animator \"{Controller.Name}\": no layer {layer}");
            return;
        }

        var rt = _layers[layer];
        var s = rt.Find(stateHash);
        if (s is null)
        {
            Log.Warning($"animator \"{Controller.Name}\": no state with hash {stateHash} in \"{rt.Layer.Name}\"");
            return;
        }

        rt.Current = s;
        // Clocks are kept in seconds: 0.5 in a 2 second state starts at 1. A state without length
        // starts at 0.
        rt.Time = normalizedTime * Math.Max(s.State.Length, 0f);
        rt.Next = null;
        rt.Transition = null;
        // Poses the node at once instead of leaving the old pose until the next Tick.
        ApplyClip(rt);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => Info(Layer(layer)?.Current, Layer(layer)?.Time ?? 0f);

    /// <summary>The state a transition is moving to; default (hash 0) when not in transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0) =>
        Layer(layer) is { Next: not null } rt ? Info(rt.Next, rt.NextTime) : default;

    public bool IsInTransition(int layer = 0) => Layer(layer)?.Next is not null;

    /// <summary>True when the layer is in the state, or in a transition towards it.</summary>
    public bool IsCurrentOrNext(int fullPathHash, int layer = 0)
    {
        if (Layer(layer) is not { } rt)
        {
            return false;
        }

        // During a transition only the target counts; asking for the state being left gives false.
        return rt.Next is { } next ? next.FullPathHash == fullPathHash : rt.Current?.FullPathHash == fullPathHash;
    }

    public bool IsCurrentOrNext(string fullPath, int layer = 0) => IsCurrentOrNext(StringToHash(fullPath), layer);

    /// <summary>Advances the layers by <paramref name="dt"/> seconds; the loop calls it each frame.</summary>
    public void Tick(float dt)
    {
        // Only the number of layers is compared. States added to an existing layer are not seen
        // until Rebind, because each runtime layer copies its state list.
        if (_layers.Length != Controller.Layers.Count)
        {
            // Layers added to the controller after the animator was made.
            RebindLayers();
        }

        dt *= Speed;
        foreach (var rt in _layers)
        {
            if (rt.Current is null)
            {
                continue;
            }

            if (rt.Next is not null)
            {
                // The state being left keeps its clock running for GetCurrentStateInfo, though its
                // clip is no longer applied.
                rt.Time += dt * rt.Current.State.Speed;
                rt.NextTime += dt * rt.Next.State.Speed;
                // Transition time follows the animator's Speed but not the speed of either state.
                rt.TransitionElapsed += dt;
                if (rt.TransitionElapsed >= rt.Transition!.Duration)
                {
                    rt.Current = rt.Next;
                    // Carries the target's clock over, so its clip goes on from where the
                    // transition brought it instead of restarting.
                    rt.Time = rt.NextTime;
                    rt.Next = null;
                    rt.Transition = null;
                }
            }
            else
            {
                rt.Time += dt * rt.Current.State.Speed;
            }

            // Also reached in the tick that ends a transition, so the next may start without a
            // frame between. A layer starts at most one per tick.
            if (rt.Next is null)
            {
                TryStartTransition(rt);
            }

            ApplyClip(rt);
        }
    }

    protected internal override void Update() => Tick(UseUnscaledTime ? Node.Clock.UnscaledDeltaTime : Node.Clock.DeltaTime);

    private static float Normalized(StateRuntime s, float time) =>
        s.State.Length > 0f ? time / s.State.Length : 1f;

    private static AnimatorStateInfo Info(StateRuntime? s, float time) =>
        s is null ? default : new AnimatorStateInfo(s.FullPathHash, s.ShortNameHash, Normalized(s, time), s.State.Length, s.State.Loop);

    private LayerRuntime? Layer(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer] : null;

    private void TryStartTransition(LayerRuntime rt)
    {
        var current = rt.Current!;
        // Any-state transitions are tried before the state's own, so they win when both are ready.
        var t = Pick(rt.Layer.AnyStateTransitions, current, rt.Time, skipSelf: true) ?? Pick(current.State.Transitions, current, rt.Time, skipSelf: false);
        if (t is null)
        {
            return;
        }

        var target = rt.Find(StringToHash(t.To));
        // Leaves before the triggers are removed, so a bad target name does not use them up.
        if (target is null)
        {
            Log.Warning($"animator \"{Controller.Name}\": transition to unknown state \"{t.To}\"");
            return;
        }

        // The state being left shows where it got to (its end, for an exit-time transition) before the next takes over.
        ApplyClip(current, rt.Time);

        foreach (var c in t.Conditions)
        {
            // Must judge triggers the way AllHold does: a declared type decides, and an undeclared
            // name is a trigger while it is set.
            if (Controller.Parameters.TryGetValue(c.Parameter, out var type) ? type == AnimatorParameterType.Trigger : _triggers.Contains(c.Parameter))
            {
                _triggers.Remove(c.Parameter);
            }
        }

        // An instant switch never sets Next. The target starts at 0, and time past the exit point
        // is not carried over.
        if (t.Duration <= 0f)
        {
            rt.Current = target;
            rt.Time = 0f;
            return;
        }

        rt.Next = target;
        rt.NextTime = 0f;
        rt.Transition = t;
        rt.TransitionElapsed = 0f;
    }

    /// <summary>
    /// Returns the first ready transition, so list order is priority.
    /// </summary>
    private AnimatorTransition? Pick(List<AnimatorTransition> transitions, StateRuntime current, float time, bool skipSelf)
    {
        foreach (var t in transitions)
        {
            // Keeps an any-state transition from restarting its own target while its conditions
            // still hold.
            if (skipSelf && t.To == current.State.Name)
            {
                continue;
            }

            // With an exit time of 0.75 a 2 second state waits until 1.5 seconds. Passes add up in
            // a looping state, so once reached the exit stays open.
            if (t.HasExitTime && Normalized(current, time) < t.ExitTime)
            {
                continue;
            }

            if (!t.HasExitTime && t.Conditions.Count == 0)
            {
                // Nothing would ever hold it back; treat as "at the end of the state".
                if (Normalized(current, time) < 1f)
                {
                    continue;
                }
            }

            if (AllHold(t))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Conditions are joined by "and"; an empty list holds, which lets a transition with only an
    /// exit time fire.
    /// </summary>
    private bool AllHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var isTrigger = Controller.Parameters.TryGetValue(c.Parameter, out var type)
                ? type == AnimatorParameterType.Trigger
                : _triggers.Contains(c.Parameter);
            bool ok;
            if (isTrigger)
            {
                // IfNot wants the trigger unset; every other mode wants it set, and the threshold
                // is ignored.
                ok = _triggers.Contains(c.Parameter) == (c.Mode != ConditionMode.IfNot);
            }
            else
            {
                // A parameter that was never set reads as 0, so IfNot holds for it and If does
                // not.
                var v = _values.GetValueOrDefault(c.Parameter);
                ok = c.Mode switch
                {
                    ConditionMode.If => v != 0f,
                    ConditionMode.IfNot => v == 0f,
                    ConditionMode.Greater => v > c.Threshold,
                    ConditionMode.Less => v < c.Threshold,
                    ConditionMode.Equals => v == c.Threshold,
                    ConditionMode.NotEqual => v != c.Threshold,
                    _ => false,
                };
            }

            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void ApplyClip(LayerRuntime rt)
    {
        // There is no blending: from the moment Next is set, only its clip is applied.
        var (s, time) = rt.Next is not null ? (rt.Next, rt.NextTime) : (rt.Current, rt.Time);
        if (s is not null)
        {
            ApplyClip(s, time);
        }
    }

    private void ApplyClip(StateRuntime s, float time)
    {
        if (Node is null || s.State.Clip is not { } clip)
        {
            return;
        }

        var n = Normalized(s, time);
        // A loop keeps the fraction, so 2.25 passes give 0.25 and exactly 1 gives 0. Other states
        // hold their end: 1.3 gives 1.
        n = s.State.Loop ? n - MathF.Floor(n) : Math.Clamp(n, 0f, 1f);
        clip(Node, n);
    }

    private sealed class StateRuntime(AnimatorState state, string layer)
    {
        public AnimatorState State { get; } = state;

        public int FullPathHash { get; } = StringToHash(layer + "." + state.Name);

        public int ShortNameHash { get; } = StringToHash(state.Name);
    }

    private sealed class LayerRuntime
    {
        private readonly StateRuntime[] _states;

        public LayerRuntime(AnimatorLayer layer)
        {
            Layer = layer;
            _states = layer.States.Select(s => new StateRuntime(s, layer.Name)).ToArray();
        }

        public AnimatorLayer Layer { get; }

        public StateRuntime? Current { get; set; }

        public float Time { get; set; }

        /// <summary>
        /// Non-null means a transition is running. Set and clear it together with Transition, which
        /// Tick reads without a null check.
        /// </summary>
        public StateRuntime? Next { get; set; }

        public float NextTime { get; set; }

        public AnimatorTransition? Transition { get; set; }

        public float TransitionElapsed { get; set; }

        /// <summary>
        /// Matches the object itself, not its name.
        /// </summary>
        public StateRuntime? Find(AnimatorState s) => Array.Find(_states, r => ReferenceEquals(r.State, s));

        /// <summary>By full-path hash or short-name hash.</summary>
        public StateRuntime? Find(int hash)
        {
            // Full paths are searched through first, so a short name cannot hide a full-path
            // match. Among equal names the first state wins.
            foreach (var s in _states)
            {
                if (s.FullPathHash == hash)
                {
                    return s;
                }
            }

            foreach (var s in _states)
            {
                if (s.ShortNameHash == hash)
                {
                    return s;
                }
            }

            return null;
        }
    }
}
