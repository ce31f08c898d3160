using System.Numerics;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Pooling;

/// <summary>Told when a pooled node is taken out of its pool or put back.</summary>
public interface IPoolable
{
    void OnTakenFromPool();

    void OnReturnedToPool();
}

/// <summary>
/// Reusable nodes of one template. Idle nodes wait, inactive, under the pool's own <see cref="Root"/>;
/// <see cref="Take"/> moves one under a parent at a position and activates it. Returning a node twice, or a
/// node of another pool, does nothing (with a warning), so double returns from effects cannot corrupt the pool.
/// </summary>
public sealed class ObjectPool<T>
    where T : Node
{
    private readonly Func<T> _create;
    private readonly Stack<T> _idle = new();
    private readonly List<T> _taken = [];
    private readonly HashSet<T> _all = new(ReferenceEqualityComparer.Instance);

    public ObjectPool(Func<T> create, Node? root = null, string name = "Pool")
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        Root = root ?? new Node(name);
        Root.Active = false;
    }

    /// <summary>Where idle nodes are kept; inactive, so idle nodes neither draw nor update.</summary>
    public Node Root { get; }

    public int CountIdle => _idle.Count;

    public int CountTaken => _taken.Count;

    /// <summary>Nodes currently out of the pool, in the order they were taken.</summary>
    public IReadOnlyList<T> Taken => _taken;

    /// <summary>Creates idle nodes until <paramref name="count"/> exist.</summary>
    public void Prewarm(int count)
    {
        while (_all.Count < count)
        {
            var n = Create();
            _idle.Push(n);
        }
    }

    /// <summary>An idle node (or a new one) placed at the local <paramref name="position"/> under <paramref name="parent"/>, active.</summary>
    public T Take(Vector2 position, Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        T node;
        do
        {
            node = _idle.Count > 0 ? _idle.Pop() : Create();
            if (node.IsDestroyed)
            {
                _all.Remove(node);
            }
        }
        while (node.IsDestroyed);

        node.SetParent(parent);
        node.LocalPosition = position;
        node.Active = true;
        _taken.Add(node);
        (node as IPoolable)?.OnTakenFromPool();
        return node;
    }

    /// <summary>Puts a taken node back; returns false if it was not out of this pool.</summary>
    public bool Return(T node)
    {
        if (node is null || !_all.Contains(node) || !_taken.Remove(node))
        {
            Log.Warning($"pool \"{Root.Name}\": returned a node that is not out of it ({node?.Name ?? "null"})");
            return false;
        }

        Park(node);
        return true;
    }

    /// <summary>Puts every taken node back.</summary>
    public void ReturnAll()
    {
        for (var i = _taken.Count - 1; i >= 0; i--)
        {
            var n = _taken[i];
            _taken.RemoveAt(i);
            Park(n);
        }
    }

    private void Park(T node)
    {
        if (node.IsDestroyed)
        {
            _all.Remove(node);
            return;
        }

        (node as IPoolable)?.OnReturnedToPool();
        node.Active = false;
        node.SetParent(Root);
        _idle.Push(node);
    }

    private T Create()
    {
        var n = _create();
        n.Active = false;
        n.SetParent(Root);
        _all.Add(n);
        return n;
    }
}
