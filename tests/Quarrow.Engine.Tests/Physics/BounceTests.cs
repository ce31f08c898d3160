using System.Numerics;
using Quarrow.Engine.Physics;

namespace Quarrow.Engine.Tests.Physics;

// A ball bouncing for a long time in a closed field among bricks, flown the way the play field flies it: cast,
// skip the collider it is leaving, move to the contact, reflect. Rounding must never let it sink into a box or
// slip out of the field.
public class BounceTests
{
    private const float Cell = 0.64f;
    private const float Radius = 0.09f;

    [Theory]
    [InlineData(7, 0.31f)]
    [InlineData(8, -0.77f)]
    [InlineData(9, 0.02f)]
    public void BallNeverSinksIntoABoxOrLeavesTheField(int seed, float aimX)
    {
        var random = new Random(seed);
        var world = new CollisionWorld();
        const float halfWidth = 11 * Cell / 2f;
        const float top = 16 * Cell;
        world.AddBox(new(-halfWidth - 0.1f, top / 2f), new(0.2f, top + 1f), 10);
        world.AddBox(new(halfWidth + 0.1f, top / 2f), new(0.2f, top + 1f), 10);
        world.AddBox(new(0f, top + 0.1f), new((halfWidth * 2f) + 0.4f, 0.2f), 10);
        world.AddBox(new(0f, -0.1f), new((halfWidth * 2f) + 0.4f, 0.2f), 11);
        for (var row = 3; row < 15; row++)
        {
            for (var column = 0; column < 11; column++)
            {
                if (random.Next(2) == 0)
                {
                    world.AddBox(new((column - 5) * Cell, (row + 1) * Cell), new(0.62f, 0.62f), 9);
                }
            }
        }

        var hits = new CastHit[16];
        var overlaps = new BoxCollider[4];
        var mask = LayerMask.Of(9, 10, 11, 14);
        var position = new Vector2(0.3f, 0.1f);
        var direction = Vector2.Normalize(new(aimX, 1f));
        BoxCollider? last = null;
        for (var bounce = 0; bounce < 3000; bounce++)
        {
            var count = world.CircleCast(position, Radius, direction, 9999f, mask, hits);
            var chosen = -1;
            for (var i = 0; i < count && chosen < 0; i++)
            {
                if (hits[i].Collider == last)
                {
                    continue;
                }

                if (hits[i].Distance == 0f && last is not null)
                {
                    // Touching two colliders at once: leave between them, along the sum of both normals.
                    var lastNormal = Array.Find(hits, h => h.Collider == last).Normal;
                    direction = Vector2.Normalize(hits[i].Normal + lastNormal);
                    count = world.CircleCast(position, Radius, direction, 9999f, mask, hits);
                    chosen = Array.FindIndex(hits, 0, count, h => h.Distance > 0f);
                    break;
                }

                chosen = i;
            }

            Assert.True(chosen >= 0, $"no contact ahead at bounce {bounce} from {position} along {direction}");
            var hit = hits[chosen];
            position = hit.Centroid;
            last = hit.Collider;
            direction = Vector2.Normalize(Vector2.Reflect(direction, hit.Normal));

            Assert.InRange(position.X, -halfWidth, halfWidth);
            Assert.InRange(position.Y, 0f, top);
            Assert.Equal(0, world.OverlapCircle(position, Radius - 1e-3f, mask, overlaps));
        }
    }
}
