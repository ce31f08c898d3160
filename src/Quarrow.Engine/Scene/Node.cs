using System.Numerics;

namespace Quarrow.Engine.Scenes;

/// <summary>
/// A scene object: a name, a place in the tree, a 2D transform (position, scale, rotation in degrees,
/// counter-clockwise), an active flag, an alpha that multiplies down the tree, and sorting keys for the
/// drawables under it. Behaviours attached to an active node are updated once per frame by the loop.
/// </summary>
public class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Behaviour> _behaviours = [];
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private float _localRotation;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private bool _worldDirty = true;
    private bool _active = true;
    private float _alpha = 1f;
    private int _sortingLayer;
    private int _sortingOrder;
    private bool _wantsUpdate;

    // Kept on the root of a tree: bumped by every change that can change which nodes draw or update, or in which
    // order (the tree, the active flags, the sorting keys, behaviours), so a scene rebuilds its lists only when it
    // moved. Alpha changes have their own counter: they only change the drawn opacities.
    private int _treeVersion;
    private int _alphaVersion;

    internal int TreeVersion => _treeVersion;

    internal int AlphaVersion => _alphaVersion;

    internal void TreeChanged() => Root._treeVersion++;

    private Node Root
    {
        get
        {
            var n = this;
            while (n.Parent is not null)
            {
                n = n.Parent;
            }

            return n;
        }
    }

    // Services this node offers the nodes under it (a screen registering its parts for its children); the scene
    // at the root holds the run's registry.
    private protected ServiceRegistry? Provided;

    /// <summary>The scene this node is in, or null while it is not in one.</summary>
    public Scene? Scene => Root as Scene;

    /// <summary>The clock of the loop whose scene this node is in.</summary>
    public EngineClock Clock => Scene?.Clock ?? throw new InvalidOperationException($"node '{Name}' is not in a scene, so it has no clock");

    /// <summary>Offers <paramref name="service"/> as the <typeparamref name="T"/> of this node and everything under it.</summary>
    public T Provide<T>(T service)
        where T : class => (Provided ??= new ServiceRegistry()).Register(service);

    /// <summary>The nearest <typeparamref name="T"/> offered by this node or a parent, up to the run's registry at the scene; null when none is.</summary>
    public T? TryResolve<T>()
        where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            if (n.Provided?.TryGet<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The nearest <typeparamref name="T"/> offered by this node or a parent; a missing one is a wiring mistake, named in the exception.</summary>
    public T Resolve<T>()
        where T : class =>
        TryResolve<T>() ?? throw new InvalidOperationException($"node '{Name}' found no {typeof(T).Name} among its parents or the run's services");

    /// <summary>The opacity the scene worked out for this node's drawing at its last alpha pass.</summary>
    internal float RenderAlpha { get; set; }

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Free slot for the game to tie a node to its controller.</summary>
    public object? Tag { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once, when the node (or an ancestor) is destroyed.</summary>
    public event Action<Node>? Destroyed;

    /// <summary>The node's own flag; it is shown and updated only when it and all its ancestors are active.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            if (_active != value)
            {
                _active = value;
                TreeChanged();
            }
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
            {
                if (!n._active || n.IsDestroyed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Opacity of this node and everything under it (0..1).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            if (_alpha != value)
            {
                _alpha = value;
                Root._alphaVersion++;
            }
        }
    }

    public float WorldAlpha
    {
        get
        {
            var a = 1f;
            for (var n = this; n is not null; n = n.Parent)
            {
                a *= n.Alpha;
            }

            return Math.Clamp(a, 0f, 1f);
        }
    }

    /// <summary>Sorting layer of this node's drawing (see <see cref="SortingLayers"/>); higher draws later.</summary>
    public int SortingLayer
    {
        get => _sortingLayer;
        set
        {
            if (_sortingLayer != value)
            {
                _sortingLayer = value;
                TreeChanged();
            }
        }
    }

    private ClipBox? _clip;

    /// <summary>
    /// A rectangle in this node's space that what this node and its subtree draw is cut to (nested clips cut to
    /// their overlap); null draws unclipped. Only a clip's coming or going changes the draw list; moving it does not.
    /// </summary>
    public ClipBox? Clip
    {
        get => _clip;
        set
        {
            if (_clip.HasValue != value.HasValue)
            {
                TreeChanged();
            }

            _clip = value;
        }
    }

    /// <summary>The nearest node at or above this one with a clip, as of the scene's last draw-list build.</summary>
    internal Node? ClipOwner { get; set; }

    /// <summary>Order within the sorting layer; higher draws later; ties keep tree order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                TreeChanged();
            }
        }
    }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation in degrees, counter-clockwise (y is up).</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
        }
    }

    // Most nodes (every ball, brick and label) are not rotated: their matrix is written out, which gives the same
    // numbers as the three-matrix product without its two multiplications.
    public Matrix3x2 LocalMatrix => _localRotation == 0f
        ? new Matrix3x2(_localScale.X, 0f, 0f, _localScale.Y, _localPosition.X, _localPosition.Y)
        : Matrix3x2.CreateScale(_localScale) * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(_localPosition);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                _worldDirty = false;
            }

            return _world;
        }
    }

    public Vector2 WorldPosition
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;

    public void SetActive(bool active) => Active = active;

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves the node under <paramref name="parent"/> (last child); null detaches it.</summary>
    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"\"{Name}\" cannot be put under its own descendant \"{parent!.Name}\"");
            }
        }

        var world = WorldPosition;
        var wasInScene = Scene is not null;
        Parent?.TreeChanged();
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        TreeChanged();
        if (keepWorldPosition)
        {
            WorldPosition = world;
        }

        MarkDirty();
        if (!wasInScene && parent?.Scene is not null)
        {
            EnteredScene();
        }
    }

    // Tells the behaviours of a subtree that just joined a scene: what they need of the loop is reachable now.
    private void EnteredScene()
    {
        for (var i = 0; i < _behaviours.Count; i++)
        {
            _behaviours[i].OnEnteredScene();
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].EnteredScene();
        }
    }

    public T AddChild<T>(T child)
        where T : Node
    {
        child.SetParent(this);
        return child;
    }

    public Node GetChild(int index) => _children[index];

    /// <summary>Puts the node last among its siblings, so it draws above them at equal sorting keys.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is { } p)
        {
            p._children.Remove(this);
            p._children.Add(this);
            TreeChanged();
        }
    }

    public void SetAsFirstSibling()
    {
        if (Parent is { } p)
        {
            p._children.Remove(this);
            p._children.Insert(0, this);
            TreeChanged();
        }
    }

    /// <summary>A direct child by name.</summary>
    public Node? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A descendant by a slash-separated path of names ("Panel/Buttons/Ok").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>The first descendant with the name, depth first.</summary>
    public Node? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }

            if (c.FindDescendant(name) is { } d)
            {
                return d;
            }
        }

        return null;
    }

    public T AddBehaviour<T>(T behaviour)
        where T : Behaviour
    {
        if (behaviour.Node is not null)
        {
            throw new InvalidOperationException($"{typeof(T).Name} is already attached to \"{behaviour.Node.Name}\"");
        }

        behaviour.Node = this;
        _behaviours.Add(behaviour);
        TreeChanged();
        behaviour.OnAttached();
        if (Scene is not null)
        {
            behaviour.OnEnteredScene();
        }

        return behaviour;
    }

    public T? GetBehaviour<T>()
        where T : Behaviour
    {
        foreach (var b in _behaviours)
        {
            if (b is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first behaviour of the type on this node or below it, depth first.</summary>
    public T? GetBehaviourInChildren<T>()
        where T : Behaviour
    {
        if (GetBehaviour<T>() is { } own)
        {
            return own;
        }

        foreach (var c in _children)
        {
            if (c.GetBehaviourInChildren<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public bool RemoveBehaviour(Behaviour behaviour)
    {
        if (!_behaviours.Remove(behaviour))
        {
            return false;
        }

        TreeChanged();
        behaviour.OnDetached();
        behaviour.Node = null!;
        return true;
    }

    /// <summary>
    /// Destroys the node and its subtree: it leaves its parent, its behaviours are told, and routines and
    /// tweens owned by it end at their next step. Destroying twice does nothing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        Parent?.TreeChanged();
        Parent?._children.Remove(this);
        Parent = null;
        DestroyTree();
    }

    /// <summary>Per-frame work of the node itself (particles); called while it is active in the hierarchy.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Set by node kinds that override <see cref="OnUpdate"/>.</summary>
    protected internal bool WantsUpdate
    {
        get => _wantsUpdate;
        protected set
        {
            if (_wantsUpdate != value)
            {
                _wantsUpdate = value;
                TreeChanged();
            }
        }
    }

    /// <summary>Whether this node emits draw calls now (its content may turn it on and off).</summary>
    internal virtual bool IsDrawable => false;

    /// <summary>Whether this kind of node draws at all: the scene keeps such nodes in its draw list.</summary>
    internal virtual bool IsDrawableKind => false;

    internal virtual void Draw(Rendering.IRenderBackend backend, float alpha)
    {
    }

    private void DestroyTree()
    {
        IsDestroyed = true;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].DestroyTree();
        }

        foreach (var b in _behaviours)
        {
            try
            {
                b.OnDestroyed();
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name} on \"{Name}\" failed while being destroyed", e);
            }
        }

        try
        {
            Destroyed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"destroy handler of \"{Name}\" failed", e);
        }

        Destroyed = null;
    }

    private void MarkDirty()
    {
        if (_worldDirty)
        {
            // A world matrix is only computed after its parent's, so under a dirty node everything is dirty.
            return;
        }

        _worldDirty = true;
        foreach (var c in _children)
        {
            c.MarkDirty();
        }
    }
}

/// <summary>A component attached to a node; updated each frame while it is enabled and its node is active.</summary>
public abstract class Behaviour
{
    public Node Node { get; internal set; } = null!;

    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                Node?.TreeChanged();
            }
        }
    }

    public bool IsActiveAndEnabled => Enabled && Node is not null && Node.ActiveInHierarchy;

    protected internal virtual void OnAttached()
    {
    }

    protected internal virtual void OnDetached()
    {
    }

    /// <summary>
    /// Called once the node is in a scene: when attached to a node already in one, or when the node's tree joins
    /// one (again after it left). The run's services can be resolved from here on.
    /// </summary>
    protected internal virtual void OnEnteredScene()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }
}

/// <summary>An axis-aligned rectangle of a node's space: its centre and size.</summary>
public readonly record struct ClipBox(Vector2 Center, Vector2 Size);
