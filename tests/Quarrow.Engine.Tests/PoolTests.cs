/*
 * Checks how ObjectPool<T> hands out, takes back and reuses nodes. Take sets a node's position and
 * parent, Return moves it under the pool's Root and deactivates it, and ReturnAll does this for
 * what is still out. A counter in the factory tells reuse from creation, and LogCapture collects
 * the warnings for refused returns.
 */
using System.Numerics;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tests;

public class PoolTests
{
    [Fact]
    public void TakeReturnAndReturnAllReuseNodes()
    {
        var created = 0;
        var pool = new ObjectPool<SpriteNode>(() => new SpriteNode("Ball" + created++, "ball"));
        // The two prewarmed nodes serve a and b, so only c makes the factory run again and created
        // goes from 2 to 3.
        pool.Prewarm(2);
        Assert.Equal(2, created);
        var parent = new Node("Field");
        var a = pool.Take(new Vector2(1, 2), parent);
        var b = pool.Take(new Vector2(3, 4), parent);
        var c = pool.Take(Vector2.Zero, parent);
        Assert.Equal(3, created);
        Assert.Same(parent, a.Parent);
        Assert.Equal(new Vector2(1, 2), a.LocalPosition);
        Assert.True(a.ActiveInHierarchy);
        Assert.True(pool.Return(b));
        Assert.False(b.ActiveInHierarchy);
        Assert.Same(pool.Root, b.Parent);
        Assert.Same(b, pool.Take(new Vector2(5, 5), parent));
        pool.ReturnAll();
        Assert.Equal(0, pool.CountTaken);
        Assert.Equal(3, pool.CountIdle);
        Assert.Equal(0, parent.ChildCount);
        Assert.False(c.ActiveInHierarchy);
    }

    [Fact]
    public void DoubleOrForeignReturnsAreRefusedAndDestroyedNodesAreDropped()
    {
        using var log = new LogCapture();
        var pool = new ObjectPool<Node>(() => new Node("Fx"));
        var parent = new Node();
        var a = pool.Take(Vector2.Zero, parent);
        Assert.True(pool.Return(a));
        Assert.False(pool.Return(a));
        Assert.False(pool.Return(new Node("stranger")));
        Assert.Equal(1, pool.CountIdle);
        // One warning for returning a twice and one for the stranger, while the idle count stays
        // at 1.
        Assert.Equal(2, log.Warnings.Count());

        var b = pool.Take(Vector2.Zero, parent);
        // Destroyed while still taken, so ReturnAll must not put it among the idle nodes, or the
        // next Take would hand out a dead one.
        b.Destroy();
        pool.ReturnAll();
        var fresh = pool.Take(Vector2.Zero, parent);
        Assert.NotSame(b, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void PoolablesAreToldWhenTakenAndReturned()
    {
        var pool = new ObjectPool<PoolableNode>(() => new PoolableNode());
        var n = pool.Take(Vector2.Zero, new Node());
        pool.Return(n);
        Assert.Equal(["taken", "returned"], n.Events);
    }

    private sealed class PoolableNode : Node, IPoolable
    {
        public List<string> Events { get; } = [];

        public void OnTakenFromPool() => Events.Add("taken");

        public void OnReturnedToPool() => Events.Add("returned");
    }
}
