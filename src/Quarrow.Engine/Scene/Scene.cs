using Quarrow.Engine.Rendering;

namespace Quarrow.Engine.Scenes;

/// <summary>
/// The root of the node tree. Drawing walks the active nodes, sorts their draw calls by sorting layer, then
/// sorting order, then tree order (depth first, parents before children, siblings in order), and hands them
/// to the backend. The buffers are kept between frames, so a steady scene draws without allocating.
/// </summary>
public sealed class Scene : Node
{
    private static readonly Comparison<DrawItem> _byDrawOrder = CompareDrawItems;
    private readonly List<DrawItem> _draws = [];
    private readonly List<Node> _updateNodes = [];
    private readonly List<Behaviour> _updateBehaviours = [];

    public Scene(string name = "Scene")
        : base(name)
    {
    }

    /// <summary>Draw calls emitted by the last <see cref="Render"/>.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draws one frame with the camera: BeginFrame, the sorted calls, EndFrame.</summary>
    public void Render(IRenderBackend backend, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(camera);
        _draws.Clear();
        var index = 0;
        Collect(this, 1f, ref index);
        _draws.Sort(_byDrawOrder);
        backend.BeginFrame(camera.View, camera.ClearColor);
        foreach (var d in _draws)
        {
            try
            {
                d.Node.Draw(backend, d.Alpha);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"drawing \"{d.Node.Name}\" failed", e);
            }
        }

        backend.EndFrame();
        LastDrawCount = _draws.Count;
        _draws.Clear();
    }

    /// <summary>Runs the per-frame work of active nodes and enabled behaviours, as they stood when the phase began.</summary>
    internal void UpdateNodes()
    {
        _updateNodes.Clear();
        _updateBehaviours.Clear();
        CollectUpdates(this);
        foreach (var n in _updateNodes)
        {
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

        foreach (var b in _updateBehaviours)
        {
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

        _updateNodes.Clear();
        _updateBehaviours.Clear();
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

    private void Collect(Node node, float parentAlpha, ref int index)
    {
        if (!node.Active || node.IsDestroyed)
        {
            return;
        }

        var alpha = parentAlpha * node.Alpha;
        if (alpha <= 0f)
        {
            return;
        }

        if (node.IsDrawable)
        {
            _draws.Add(new DrawItem(node, node.SortingLayer, node.SortingOrder, index, Math.Min(alpha, 1f)));
        }

        index++;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], alpha, ref index);
        }
    }

    private static int CompareDrawItems(DrawItem a, DrawItem b)
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c != 0)
        {
            return c;
        }

        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.TreeIndex.CompareTo(b.TreeIndex);
    }

    private readonly record struct DrawItem(Node Node, int Layer, int Order, int TreeIndex, float Alpha);
}
