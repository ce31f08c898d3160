using System.Numerics;
using Quarrow.Engine.Rendering;

namespace Quarrow.Engine.Scenes;

/// <summary>
/// The root of the node tree. Drawing walks the active nodes, sorts their draw calls by sorting layer, then
/// sorting order, then tree order (depth first, parents before children, siblings in order), and hands them
/// to the backend. The sorted draw list and the update lists are kept between frames and rebuilt only when the
/// tree, an active flag, a sorting key or a behaviour changed; opacities are worked out again only when an alpha
/// changed. A steady scene draws without walking, sorting or allocating.
/// </summary>
public sealed class Scene : Node
{
    private readonly List<Node> _inTreeOrder = [];
    private readonly List<Node> _draws = [];
    private readonly List<Node> _updateNodes = [];
    private readonly List<Behaviour> _updateBehaviours = [];
    private readonly Dictionary<long, int> _bucketOfKey = [];
    private readonly List<long> _keys = [];
    private int[] _bucketStart = [];
    private int _drawTreeVersion = -1;
    private int _drawAlphaVersion = -1;
    private int _updateTreeVersion = -1;

    public Scene(string name = "Scene")
        : base(name)
    {
        Services = new ServiceRegistry();
        Provided = Services;
    }

    /// <summary>The run's services, which every node in this scene can resolve.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>The clock of the loop that runs this scene.</summary>
    public new EngineClock Clock { get; } = new();

    /// <summary>Draw calls emitted by the last <see cref="Render"/>.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>How often the draw list was rebuilt and re-sorted (it is kept while nothing changes).</summary>
    public int DrawListRebuilds { get; private set; }

    /// <summary>Draws one frame with the camera: BeginFrame, the sorted calls, EndFrame.</summary>
    public void Render(IRenderBackend backend, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(camera);
        var tree = TreeVersion;
        if (tree != _drawTreeVersion)
        {
            _drawTreeVersion = tree;
            RebuildDrawList();
            _drawAlphaVersion = -1;
        }

        var alphas = AlphaVersion;
        if (alphas != _drawAlphaVersion)
        {
            _drawAlphaVersion = alphas;
            PassAlpha(this, 1f);
        }

        backend.BeginFrame(camera.View, camera.ClearColor);
        var drawn = 0;
        Node? clipped = null;
        foreach (var node in _draws)
        {
            var alpha = node.RenderAlpha;
            if (alpha <= 0f || !node.IsDrawable)
            {
                continue;
            }

            // Draws of one clipped subtree usually follow each other: the clip is set when it changes.
            if (!ReferenceEquals(node.ClipOwner, clipped))
            {
                clipped = node.ClipOwner;
                if (clipped is null)
                {
                    backend.ClearClip();
                }
                else
                {
                    backend.SetClip(WorldClip(clipped));
                }
            }

            drawn++;
            try
            {
                node.Draw(backend, alpha);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"drawing \"{node.Name}\" failed", e);
            }
        }

        if (clipped is not null)
        {
            backend.ClearClip();
        }

        backend.EndFrame();
        LastDrawCount = drawn;
    }

    // The world rectangle a clip owner's draws are cut to: its box's bounds in world units, cut by the clips above it.
    private static ClipRect WorldClip(Node owner)
    {
        var min = new Vector2(float.NegativeInfinity);
        var max = new Vector2(float.PositiveInfinity);
        for (var n = owner; n is not null; n = n.Parent?.ClipOwner)
        {
            var box = n.Clip!.Value;
            var m = n.WorldMatrix;
            var half = box.Size / 2f;
            var c = Vector2.Transform(box.Center, m);
            var ext = new Vector2(
                (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y),
                (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y));
            min = Vector2.Max(min, c - ext);
            max = Vector2.Min(max, c + ext);
        }

        return new ClipRect(min, Vector2.Max(min, max));
    }

    /// <summary>Runs the per-frame work of active nodes and enabled behaviours, as they stood when the phase began.</summary>
    internal void UpdateNodes()
    {
        var tree = TreeVersion;
        if (tree != _updateTreeVersion)
        {
            _updateTreeVersion = tree;
            _updateNodes.Clear();
            _updateBehaviours.Clear();
            CollectUpdates(this);
        }

        // Changes made by the updates themselves take effect from the next frame: the lists are not touched here.
        for (var i = 0; i < _updateNodes.Count; i++)
        {
            var n = _updateNodes[i];
            if (!n.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                n.OnUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"update of \"{n.Name}\" failed", e);
            }
        }

        for (var i = 0; i < _updateBehaviours.Count; i++)
        {
            var b = _updateBehaviours[i];
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name} on \"{b.Node.Name}\" failed", e);
            }
        }
    }

    // The drawable nodes in tree order, then grouped by (layer, order) with a counting pass: the groups are sorted
    // by their keys (a handful), the nodes inside a group keep tree order, so no comparison sort of every node.
    private void RebuildDrawList()
    {
        DrawListRebuilds++;
        _inTreeOrder.Clear();
        CollectDrawables(this);
        _bucketOfKey.Clear();
        _keys.Clear();
        foreach (var node in _inTreeOrder)
        {
            var key = Key(node);
            if (!_bucketOfKey.ContainsKey(key))
            {
                _bucketOfKey[key] = 0;
                _keys.Add(key);
            }
        }

        _keys.Sort();
        if (_bucketStart.Length < _keys.Count + 1)
        {
            _bucketStart = new int[Math.Max(16, (_keys.Count + 1) * 2)];
        }

        Array.Clear(_bucketStart, 0, _keys.Count + 1);
        for (var i = 0; i < _keys.Count; i++)
        {
            _bucketOfKey[_keys[i]] = i;
        }

        foreach (var node in _inTreeOrder)
        {
            _bucketStart[_bucketOfKey[Key(node)] + 1]++;
        }

        for (var i = 1; i <= _keys.Count; i++)
        {
            _bucketStart[i] += _bucketStart[i - 1];
        }

        _draws.Clear();
        for (var i = 0; i < _inTreeOrder.Count; i++)
        {
            _draws.Add(null!);
        }

        foreach (var node in _inTreeOrder)
        {
            _draws[_bucketStart[_bucketOfKey[Key(node)]]++] = node;
        }

        _inTreeOrder.Clear();
    }

    private static long Key(Node node) => ((long)node.SortingLayer << 32) | (uint)(node.SortingOrder ^ int.MinValue);

    private void CollectDrawables(Node node, Node? clip = null)
    {
        if (!node.Active || node.IsDestroyed)
        {
            return;
        }

        if (node.Clip is not null)
        {
            clip = node;
        }

        node.ClipOwner = clip;
        if (node.IsDrawableKind)
        {
            _inTreeOrder.Add(node);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectDrawables(children[i], clip);
        }
    }

    // Opacity multiplies down the tree; a node at zero (or below) hides its subtree.
    private static void PassAlpha(Node node, float parentAlpha)
    {
        if (!node.Active || node.IsDestroyed)
        {
            return;
        }

        var alpha = parentAlpha * node.Alpha;
        node.RenderAlpha = alpha <= 0f ? 0f : Math.Min(alpha, 1f);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            PassAlpha(children[i], alpha <= 0f ? 0f : alpha);
        }
    }

    /// <summary>Visits active nodes in tree order with their tree index (the draw-order tiebreak).</summary>
    internal void VisitActive<TState>(ref TState state, NodeVisitor<TState> visit)
    {
        var index = 0;
        Visit(this, ref state, visit, ref index);
    }

    internal delegate void NodeVisitor<TState>(Node node, int treeIndex, ref TState state);

    private static void Visit<TState>(Node node, ref TState state, NodeVisitor<TState> visit, ref int index)
    {
        if (!node.Active || node.IsDestroyed)
        {
            return;
        }

        visit(node, index++, ref state);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], ref state, visit, ref index);
        }
    }

    private void CollectUpdates(Node node)
    {
        if (!node.Active || node.IsDestroyed)
        {
            return;
        }

        if (node.WantsUpdate)
        {
            _updateNodes.Add(node);
        }

        var behaviours = node.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i].Enabled)
            {
                _updateBehaviours.Add(behaviours[i]);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectUpdates(children[i]);
        }
    }
}
