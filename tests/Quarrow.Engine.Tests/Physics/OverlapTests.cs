/*
 * Checks the queries that ask what lies at a place without any movement, and the layer masks that
 * filter them. Each query writes colliders into the caller's buffer in world order and returns how
 * many it wrote, so only that many entries are meaningful. Outlines count as part of a box in both
 * the circle and the point query.
 */
using System.Numerics;
using Quarrow.Engine.Physics;

namespace Quarrow.Engine.Tests.Physics;

public class OverlapTests
{
    /// <summary>
    /// The corner rows use radii slightly to either side of 0.5, since 0.3 and 0.4 are not exact in
    /// float; the face row can test exact touching.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 0.5f, true)]       // touching the right face
    [InlineData(1.5001f, 0f, 0.5f, false)]
    [InlineData(1.3f, 1.4f, 0.5001f, true)]  // corner gap (0.3, 0.4), length 0.5
    [InlineData(1.3f, 1.4f, 0.4999f, false)]
    [InlineData(0f, 0f, 0.1f, true)]         // centre inside
    public void OverlapCircleCountsTouching(float x, float y, float radius, bool touches)
    {
        var world = new CollisionWorld();
        var box = world.AddBox(Vector2.Zero, new(2f, 2f), 9);
        var results = new BoxCollider[2];

        var count = world.OverlapCircle(new(x, y), radius, LayerMask.All, results);

        Assert.Equal(touches ? 1 : 0, count);
        if (touches)
        {
            Assert.Same(box, results[0]);
        }
    }

    [Fact]
    public void OverlapPointIncludesTheOutlineAndFiltersLayersAndEnabled()
    {
        // The point (1, 0) lies on an outline of all three: the right edge of a, the left edge of
        // b and the bottom edge of c.
        var world = new CollisionWorld();
        var a = world.AddBox(Vector2.Zero, new(2f, 2f), 9);
        var b = world.AddBox(new(2f, 0f), new(2f, 2f), 10);
        var c = world.AddBox(new(1f, 1f), new(2f, 2f), 9);
        var results = new BoxCollider[4];

        Assert.Equal(3, world.OverlapPoint(new(1f, 0f), LayerMask.All, results));
        Assert.Equal([a, b, c], results[..3]);

        Assert.Equal(2, world.OverlapPoint(new(1f, 0f), LayerMask.Of(9), results));
        Assert.Equal([a, c], results[..2]);

        c.Enabled = false;
        Assert.Equal(1, world.OverlapPoint(new(1f, 0f), LayerMask.Of(9), results));
        Assert.Equal(0, world.OverlapPoint(new(5f, 0f), LayerMask.All, results));

        // A short buffer takes the first colliders in world order.
        Assert.Equal(1, world.OverlapPoint(new(1f, 0f), LayerMask.All, results.AsSpan(0, 1)));
        Assert.Same(a, results[0]);
    }

    [Fact]
    public void LayerMaskOfTheBallLayers()
    {
        // One bit per layer: 512 + 1024 + 2048 + 16384 = 19968. No layers give 0, which matches
        // nothing. Layer 32 has to throw, because in C# 1 << 32 wraps round to 1 and would
        // silently mean layer 0.
        Assert.Equal(19968, LayerMask.Of(9, 10, 11, 14));
        Assert.Equal(1024, LayerMask.Of(10));
        Assert.Equal(0, LayerMask.Of());
        Assert.True(LayerMask.Contains(19968, 14));
        Assert.False(LayerMask.Contains(19968, 12));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(32));
    }
}
