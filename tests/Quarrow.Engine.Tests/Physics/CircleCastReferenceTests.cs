using System.Numerics;
using Quarrow.Engine.Physics;

namespace Quarrow.Engine.Tests.Physics;

// Checks the closed-form sweep against a plain numeric search on random boards: along a line, the gap between
// the circle's centre and a box is convex, so the first contact is found by a ternary search for the closest
// approach and a bisection before it.
public class CircleCastReferenceTests
{
    private static double Gap(double x, double y, BoxCollider box)
    {
        var dx = Math.Max(Math.Abs(x - box.Center.X) - (box.Size.X / 2.0), 0.0);
        var dy = Math.Max(Math.Abs(y - box.Center.Y) - (box.Size.Y / 2.0), 0.0);
        return Math.Sqrt((dx * dx) + (dy * dy));
    }

    // First distance at which the circle touches the box, or null; also whether the case is too close to a
    // tangent to judge.
    private static (double? Distance, bool Ambiguous) Reference(Vector2 origin, Vector2 direction, double radius, double maxDistance, BoxCollider box)
    {
        double GapAt(double t) => Gap(origin.X + (direction.X * t), origin.Y + (direction.Y * t), box);
        if (GapAt(0) <= radius)
        {
            return (0, GapAt(0) > radius - 1e-4);
        }

        double lo = 0, hi = maxDistance;
        for (var i = 0; i < 200; i++)
        {
            var a = lo + ((hi - lo) / 3);
            var b = hi - ((hi - lo) / 3);
            if (GapAt(a) <= GapAt(b))
            {
                hi = b;
            }
            else
            {
                lo = a;
            }
        }

        var closest = (lo + hi) / 2;
        var minimum = GapAt(closest);
        var ambiguous = Math.Abs(minimum - radius) < 1e-4;
        if (minimum > radius)
        {
            return (null, ambiguous);
        }

        lo = 0;
        hi = closest;
        for (var i = 0; i < 100; i++)
        {
            var mid = (lo + hi) / 2;
            if (GapAt(mid) <= radius)
            {
                hi = mid;
            }
            else
            {
                lo = mid;
            }
        }

        return (hi, ambiguous);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SweepMatchesNumericSearchOnRandomBoards(int seed)
    {
        var random = new Random(seed);
        float Next(float min, float max) => min + ((float)random.NextDouble() * (max - min));

        var world = new CollisionWorld();
        for (var i = 0; i < 30; i++)
        {
            // Bricks, thin walls and a few long bars, some overlapping.
            var size = i % 10 == 0 ? new Vector2(Next(0.05f, 0.3f), Next(3f, 12f)) : new Vector2(Next(0.1f, 1.5f), Next(0.1f, 1.5f));
            world.AddBox(new(Next(-5f, 5f), Next(-5f, 5f)), size, i % 4 == 0 ? 10 : 9);
        }

        var colliders = new BoxCollider[64];
        var boxCount = world.OverlapCircle(Vector2.Zero, 1000f, LayerMask.All, colliders);
        var hits = new CastHit[64];
        var compared = 0;
        for (var cast = 0; cast < 300; cast++)
        {
            var origin = new Vector2(Next(-6f, 6f), Next(-6f, 6f));
            var angle = Next(0f, MathF.Tau);
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var radius = Next(0.02f, 0.4f);
            var maxDistance = Next(1f, 15f);

            var count = world.CircleCast(origin, radius, direction, maxDistance, LayerMask.All, hits);

            for (var i = 1; i < count; i++)
            {
                Assert.True(hits[i - 1].Distance <= hits[i].Distance);
            }

            for (var b = 0; b < boxCount; b++)
            {
                var box = colliders[b];
                var (expected, ambiguous) = Reference(origin, direction, radius, maxDistance, box);
                if (ambiguous || (expected is { } e && Math.Abs(e - maxDistance) < 1e-4))
                {
                    continue;
                }

                var index = Array.FindIndex(hits, 0, count, h => h.Collider == box);
                Assert.Equal(expected.HasValue, index >= 0);
                if (index < 0)
                {
                    continue;
                }

                compared++;

                var hit = hits[index];
                Assert.Equal(expected!.Value, hit.Distance, 1e-4);
                Assert.Equal(1f, hit.Normal.Length(), 1e-5f);
                if (hit.Distance > 0f)
                {
                    // The circle just touches the box at its centroid, and the normal points back along the path.
                    Assert.Equal(radius, Gap(hit.Centroid.X, hit.Centroid.Y, box), 1e-4);
                    Assert.True(Vector2.Dot(hit.Normal, direction) < 0f);
                }
            }
        }

        // Enough contacts were checked for the board to mean something.
        Assert.True(compared > 200, $"only {compared} contacts compared");
    }
}
