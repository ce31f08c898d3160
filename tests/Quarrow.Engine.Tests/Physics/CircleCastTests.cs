/*
 * Pins down the results of sweeping a circle against axis-aligned boxes: distance, centre at
 * contact, normal, order of hits and which colliders take part. Each test builds its own small
 * world, casts through CircleCast or CircleCastFirst, and compares with numbers worked out by
 * hand. The single-box tests cover faces, corners, tangents and circles that touch at the start.
 * The later ones use two or more boxes to check sorting, ties, short buffers, masks and changes
 * made to colliders between casts.
 */
using System.Numerics;
using Quarrow.Engine.Physics;

namespace Quarrow.Engine.Tests.Physics;

// Most cases use one box [-1, 1] × [-1, 1] and a circle of radius 0.5, so the grown box is [-1.5, 1.5]² with
// quarter circles of radius 0.5 around the four corners.
public class CircleCastTests
{
    /// <summary>
    /// Absolute slack for values that pass through float division or square roots; results that
    /// must be exact are compared without it.
    /// </summary>
    private const float Tolerance = 1e-5f;
    private const float R = 0.5f;
    private const int Everything = LayerMask.All;

    /// <summary>
    /// The size is the full extent, not the half extent, so (2, 2) around zero gives [-1, 1] on
    /// both axes.
    /// </summary>
    private static (CollisionWorld World, BoxCollider Box) UnitBox()
    {
        var world = new CollisionWorld();
        var box = world.AddBox(Vector2.Zero, new Vector2(2f, 2f), 9, "box");
        return (world, box);
    }

    /// <summary>
    /// Compares by the distance between the two points, not per component, and a difference of
    /// exactly the tolerance passes.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The centroid is the circle's centre at contact, so it lies on the grown box: from x = -5 to
    /// -1.5 is 3.5. In the oblique row the centre must move 3 in x at 0.8 per unit, which gives 3 /
    /// 0.8 = 3.75, and y ends at -2 + 0.6 · 3.75 = 0.25.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float, float> FaceCases => new()
    {
        // origin x, y, direction x, y, distance, centroid x, y, normal x, y
        { -5f, 0.3f, 1f, 0f, 3.5f, -1.5f, 0.3f, -1f, 0f },
        { 5f, -0.2f, -1f, 0f, 3.5f, 1.5f, -0.2f, 1f, 0f },
        { 0.4f, -4f, 0f, 1f, 2.5f, 0.4f, -1.5f, 0f, -1f },
        { -0.9f, 6f, 0f, -1f, 4.5f, -0.9f, 1.5f, 0f, 1f },
        // Oblique, with a direction that is not unit length: (4, 3) becomes (0.8, 0.6).
        { -4.5f, -2f, 4f, 3f, 3.75f, -1.5f, 0.25f, -1f, 0f },
        // Reaching the face exactly at the end of its edge still counts as the face.
        { -5f, 1f, 1f, 0f, 3.5f, -1.5f, 1f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(FaceCases))]
    public void FaceHitHasExactDistanceCentroidAndAxisNormal(float ox, float oy, float dx, float dy, float distance, float cx, float cy, float nx, float ny)
    {
        var (world, box) = UnitBox();

        Assert.True(world.CircleCastFirst(new(ox, oy), R, new(dx, dy), 100f, Everything, out var hit));

        Assert.Same(box, hit.Collider);
        Assert.Equal(distance, hit.Distance, Tolerance);
        Near(new(cx, cy), hit.Centroid);
        // Compared without tolerance: a face normal has to be a pure axis vector, since even a
        // tiny sideways part would bend a reflected path.
        Assert.Equal(new Vector2(nx, ny), hit.Normal);
    }

    /// <summary>
    /// First row: the path passes 0.3 below the corner (-1, -1), so contact comes √(0.25 - 0.09) =
    /// 0.4 before it in x. The centre stops at x = -1.4 after 1.6, and the normal is (-0.4, -0.3) /
    /// 0.5 = (-0.8, -0.6).
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> CornerCases => new()
    {
        // origin x, y, direction x, y, distance, normal x, y; the distance solves |origin + t·d − corner| = r.
        { -3f, -1.3f, 1f, 0f, 1.6f, -0.8f, -0.6f },
        { -1.3f, 4f, 0f, -1f, 2.6f, -0.6f, 0.8f },
        { 1.4f, -5f, 0f, 1f, 3.7f, 0.8f, -0.6f },
        { 3f, 1.2f, -1f, 0f, 3f - 1f - 0.45825757f, 0.91651514f, 0.4f },
        { 3f, 3f, -1f, -1f, (3f - 1f) * 1.41421356f - 0.5f, 0.70710678f, 0.70710678f },
    };

    [Theory]
    [MemberData(nameof(CornerCases))]
    public void CornerHitSolvesTheQuadraticAndPointsAwayFromTheCorner(float ox, float oy, float dx, float dy, float distance, float nx, float ny)
    {
        var (world, _) = UnitBox();
        var origin = new Vector2(ox, oy);
        // Made unit length here because the expected centre below is origin + direction ·
        // distance, which holds only for a unit direction.
        var direction = Vector2.Normalize(new(dx, dy));

        Assert.True(world.CircleCastFirst(origin, R, direction, 100f, Everything, out var hit));

        Assert.Equal(distance, hit.Distance, Tolerance);
        Near(origin + (direction * distance), hit.Centroid);
        Near(new(nx, ny), hit.Normal);
        // The box corners are at ±1, so the signs of the expected normal name the corner that was
        // hit: (-0.8, 0.6) gives (-1, 1). This needs both components to be non-zero.
        var corner = new Vector2(MathF.Sign(nx), MathF.Sign(ny));
        Near((hit.Centroid - corner) / R, hit.Normal);
        Assert.Equal(1f, hit.Normal.Length(), Tolerance);
    }

    /// <summary>
    /// The centre runs exactly along the outline of the grown box, so the gap reaches the radius
    /// but never drops below it. Such a graze must not count, or a ball rolling along a wall would
    /// be stopped by it. A circle that already touches at its start is another case and does hit,
    /// at distance zero.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1.5f, 1f, 0f)]
    [InlineData(5f, -1.5f, -1f, 0f)]
    [InlineData(1.5f, -5f, 0f, 1f)]
    [InlineData(-1.5f, 5f, 0f, -1f)]
    public void SlidingAlongAFaceAtExactlyTheRadiusIsNoHit(float ox, float oy, float dx, float dy)
    {
        var (world, _) = UnitBox();

        Assert.False(world.CircleCastFirst(new(ox, oy), R, new(dx, dy), 100f, Everything, out _));
    }

    /// <summary>
    /// The path is 0.4999 above the corner (-1, 1), just under the radius, so contact is on the
    /// corner's arc about √(0.25 - 0.2499) = 0.01 before it, near x = -1.01. The normal points
    /// almost straight up with a slight lean to the left. The tolerance is wider because the root
    /// of a difference this small magnifies rounding.
    /// </summary>
    [Fact]
    public void PassingAHairInsideTheRadiusClipsTheCorner()
    {
        var (world, _) = UnitBox();

        Assert.True(world.CircleCastFirst(new(-5f, 1.4999f), R, Vector2.UnitX, 100f, Everything, out var hit));

        Assert.Equal(-1f - MathF.Sqrt(0.25f - (0.4999f * 0.4999f)), hit.Centroid.X, 1e-4f);
        Assert.True(hit.Normal.Y > 0.99f && hit.Normal.X < 0f);
    }

    [Theory]
    [InlineData(1e-4f, false)]
    [InlineData(-1e-4f, true)]
    public void BrushingACornerAlongItsTangent(float offset, bool hits)
    {
        // A diagonal path whose closest approach to the corner (1, 1) is r + offset; it never meets a face.
        var (world, _) = UnitBox();
        var direction = Vector2.Normalize(new(1f, -1f));
        var outward = Vector2.Normalize(new(1f, 1f));
        // Built backwards: the closest point is set at R + offset from the corner and the start is
        // 4 units before it, so the sign of the offset alone decides between hit and miss.
        var closest = Vector2.One + (outward * (R + offset));
        var origin = closest - (direction * 4f);

        var found = world.CircleCastFirst(origin, R, direction, 100f, Everything, out var hit);

        Assert.Equal(hits, found);
        if (hits)
        {
            // Contact comes before the closest point, by √(0.5² - 0.4999²), about 0.01, so the
            // true distance is near 3.99 and the tolerance has to cover that.
            Assert.Equal(4f, hit.Distance, 0.05f);
            Assert.True(Vector2.Dot(hit.Normal, direction) < 0f);
        }
    }

    /// <summary>
    /// With the centre outside the box, the normal runs from the nearest box point to the centre:
    /// (1.2, 1.2) is (0.2, 0.2) from the corner, hence the diagonal. With the centre inside, the
    /// nearest face decides: (0.2, 0.9) is 0.1 from the top and 0.8 from the right, so up.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> StartTouchingCases => new()
    {
        // origin x, y, direction x, y, normal x, y
        { 0f, 1.5f, 1f, 0f, 0f, 1f },          // resting on the top face, sliding along it
        { 0f, 1.5f, 0f, 1f, 0f, 1f },          // resting on the top face, leaving it
        { -1.5f, 0.2f, 1f, 0f, -1f, 0f },      // resting on the left face, moving in
        { 1.3f, 0f, 0f, 1f, 1f, 0f },          // overlapping the right face
        { 1.2f, 1.2f, 1f, 0f, 0.70710678f, 0.70710678f }, // overlapping the top-right corner
        { 0.2f, 0.9f, 1f, 0f, 0f, 1f },        // centre inside, nearest the top face
        { 0.95f, 0.1f, -1f, 0f, 1f, 0f },      // centre inside, nearest the right face
        { -0.3f, -0.8f, 0f, 0f, 0f, -1f },     // centre inside, nearest the bottom face, not moving
        { 0f, 0f, 1f, 0f, 0f, 1f },            // centre on the box centre: all faces equally near, up wins
        { 1.5f, 0f, 0f, 0f, 1f, 0f },          // touching, not moving
    };

    /// <summary>
    /// The circle is reported where it stands: the distance is exactly zero and the centroid is the
    /// origin itself, not pushed out of the box. The direction plays no part, so even a circle
    /// moving away gets this hit, and a caller has to skip the collider it is leaving.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartTouchingCases))]
    public void CircleAlreadyTouchingHitsAtDistanceZero(float ox, float oy, float dx, float dy, float nx, float ny)
    {
        var (world, box) = UnitBox();
        var origin = new Vector2(ox, oy);

        Assert.True(world.CircleCastFirst(origin, R, new(dx, dy), 100f, Everything, out var hit));

        Assert.Same(box, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Centroid);
        Near(new(nx, ny), hit.Normal);
    }

    /// <summary>
    /// A zero direction is accepted and not rejected as invalid. From x = -3 the gap is 2, so
    /// nothing is reported; from -1.4 the gap is 0.4, within the radius.
    /// </summary>
    [Fact]
    public void ZeroDirectionOnlyReportsWhatIsAlreadyTouched()
    {
        var (world, _) = UnitBox();
        Span<CastHit> hits = new CastHit[4];

        Assert.Equal(0, world.CircleCast(new(-3f, 0f), R, Vector2.Zero, 100f, Everything, hits));
        Assert.Equal(1, world.CircleCast(new(-1.4f, 0f), R, Vector2.Zero, 100f, Everything, hits));
    }

    /// <summary>
    /// The limit is inclusive: the face is met at 5 - 1 - 0.5 = 3.5, and a cast of exactly 3.5
    /// still finds it.
    /// </summary>
    [Theory]
    [InlineData(3.5f, true)]
    [InlineData(3.4999f, false)]
    [InlineData(3.5001f, true)]
    public void FaceHitCountsUpToTheCastDistance(float distance, bool hits)
    {
        var (world, _) = UnitBox();

        Assert.Equal(hits, world.CircleCastFirst(new(-5f, 0f), R, Vector2.UnitX, distance, Everything, out _));
    }

    /// <summary>
    /// Contact is at 1.6, as in the first corner row. The limits lie on either side of it and not
    /// on it, because the square root leaves the last digit open.
    /// </summary>
    [Theory]
    [InlineData(1.599f, false)]
    [InlineData(1.601f, true)]
    public void CornerHitCountsUpToTheCastDistance(float distance, bool hits)
    {
        var (world, _) = UnitBox();

        Assert.Equal(hits, world.CircleCastFirst(new(-3f, -1.3f), R, Vector2.UnitX, distance, Everything, out _));
    }

    /// <summary>
    /// The same starts as in a face case and a corner case, but facing away: a contact that solves
    /// to a negative distance must be dropped.
    /// </summary>
    [Fact]
    public void BoxBehindTheCircleIsNoHit()
    {
        var (world, _) = UnitBox();

        Assert.False(world.CircleCastFirst(new(-5f, 0f), R, -Vector2.UnitX, 100f, Everything, out _));
        Assert.False(world.CircleCastFirst(new(-3f, -1.3f), R, -Vector2.UnitX, 100f, Everything, out _));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void BallAimedAtTheSharedCornerOfTwoNeighboursHitsTheFlatTop(float side)
    {
        // Two boxes side by side, [-2, 0] × [-1, 1] and [0, 2] × [-1, 1]: their corner (0, 1) is inside the
        // union's top face, so a ball aimed at it from above lands on that face, not on a rounded corner.
        var world = new CollisionWorld();
        var left = world.AddBox(new(-1f, 0f), new(2f, 2f), 9);
        var right = world.AddBox(new(1f, 0f), new(2f, 2f), 9);
        // From (3, 4) the ball falls diagonally towards (0, 1). Its centre reaches y = 1.5 after
        // 2.5 down and 2.5 across, so it stops at x = 0.5 after 2.5 · √2, above the right box.
        // With side = -1 this is mirrored onto the left box.
        var origin = new Vector2(3f * side, 4f);
        var direction = Vector2.Normalize(new Vector2(0f, 1f) - origin);
        Span<CastHit> hits = new CastHit[4];

        var count = world.CircleCast(origin, R, direction, 100f, Everything, hits);

        Assert.Equal(2, count);
        Assert.Same(side > 0f ? right : left, hits[0].Collider);
        Assert.Equal(new Vector2(0f, 1f), hits[0].Normal);
        Assert.Equal(1.5f, hits[0].Centroid.Y, Tolerance);
        Assert.Equal(0.5f * side, hits[0].Centroid.X, Tolerance);
        Assert.Equal(2.5f * MathF.Sqrt(2f), hits[0].Distance, Tolerance);
        // The other box is only reached later, on its own corner.
        Assert.True(hits[1].Distance > hits[0].Distance);
    }

    /// <summary>
    /// At x = 0 the centre is over the end of both top edges, which still counts as the face, so
    /// both normals are straight up and both distances are 5 - 1.5 = 3.5. The tie is settled by the
    /// order of adding, left first.
    /// </summary>
    [Fact]
    public void BallDroppedOnTheSeamOfTwoNeighboursTouchesBothTopsAtOnce()
    {
        var world = new CollisionWorld();
        var left = world.AddBox(new(-1f, 0f), new(2f, 2f), 9);
        var right = world.AddBox(new(1f, 0f), new(2f, 2f), 9);
        Span<CastHit> hits = new CastHit[4];

        var count = world.CircleCast(new(0f, 5f), R, -Vector2.UnitY, 100f, Everything, hits);

        Assert.Equal(2, count);
        Assert.Same(left, hits[0].Collider);
        Assert.Same(right, hits[1].Collider);
        Assert.Equal(hits[0].Centroid, hits[1].Centroid);
        Assert.Equal(new Vector2(0f, 1f), hits[0].Normal);
        Assert.Equal(new Vector2(0f, 1f), hits[1].Normal);
        Assert.Equal(3.5f, hits[0].Distance, Tolerance);
    }

    /// <summary>
    /// Unit boxes centred at x = 2, 4 and 6, with only the middle one on layer 10 so that masks can
    /// single it out.
    /// </summary>
    private static (CollisionWorld World, BoxCollider Near, BoxCollider Middle, BoxCollider Far) Row()
    {
        // Added far, near, middle, so that world order differs from distance order.
        var world = new CollisionWorld();
        var far = world.AddBox(new(6f, 0f), Vector2.One, 9, "far");
        var near = world.AddBox(new(2f, 0f), Vector2.One, 9, "near");
        var middle = world.AddBox(new(4f, 0f), Vector2.One, 10, "middle");
        return (world, near, middle, far);
    }

    [Fact]
    public void HitsComeNearestFirst()
    {
        var (world, near, middle, far) = Row();
        Span<CastHit> hits = new CastHit[16];

        var count = world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, hits);

        Assert.Equal(3, count);
        Assert.Equal([near, middle, far], hits[..count].ToArray().Select(h => h.Collider));
        // The near face is at 2 - 0.5, less the radius 0.25, which gives 1.25; the others follow 2
        // apart. These values are exact in float, so no tolerance is used.
        Assert.Equal([1.25f, 3.25f, 5.25f], hits[..count].ToArray().Select(h => h.Distance));
    }

    /// <summary>
    /// The return value is the number of hits written, not the number found. Since the far box was
    /// added first, filling the buffer in world order and stopping when full would fail here.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void SmallBufferKeepsTheNearestHits(int room)
    {
        var (world, near, middle, _) = Row();
        var hits = new CastHit[room];

        var count = world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, hits);

        Assert.Equal(room, count);
        Assert.Equal(new[] { near, middle }.Take(room), hits.Select(h => h.Collider));
        Assert.True(world.CircleCastFirst(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, out var first));
        Assert.Same(near, first.Collider);
    }

    /// <summary>
    /// A buffer without room is allowed and gives zero, even though three boxes lie on the path.
    /// </summary>
    [Fact]
    public void EmptyBufferGetsNothing()
    {
        var (world, _, _, _) = Row();

        Assert.Equal(0, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, Span<CastHit>.Empty));
    }

    /// <summary>
    /// Both boxes have their nearer edge 0.05 from the path, one above and one below, so they are
    /// met at equal distances. Swapping which is added first shows that the order comes from the
    /// world and not from the position.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EqualDistancesKeepWorldOrder(bool upperFirst)
    {
        var world = new CollisionWorld();
        var first = world.AddBox(new(2f, upperFirst ? 0.3f : -0.3f), new(1f, 0.5f), 9);
        var second = world.AddBox(new(2f, upperFirst ? -0.3f : 0.3f), new(1f, 0.5f), 9);
        var hits = new CastHit[2];

        Assert.Equal(2, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, hits));

        Assert.Equal(hits[0].Distance, hits[1].Distance);
        Assert.Same(first, hits[0].Collider);
        Assert.Same(second, hits[1].Collider);
        // With a single slot, a later hit at the same distance must not push out the earlier one.
        var one = new CastHit[1];
        world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, one);
        Assert.Same(first, one[0].Collider);
    }

    [Fact]
    public void MaskAndEnabledFlagFilterColliders()
    {
        var (world, near, middle, far) = Row();
        var hits = new CastHit[4];

        Assert.Equal(1, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, LayerMask.Of(10), hits));
        Assert.Same(middle, hits[0].Collider);

        // A disabled collider stays in the world and is only passed over by queries, so enabling
        // it again below needs no new AddBox.
        near.Enabled = false;
        Assert.Equal(2, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, LayerMask.Of(9, 10), hits));
        Assert.Same(middle, hits[0].Collider);
        Assert.Same(far, hits[1].Collider);

        Assert.Equal(0, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, LayerMask.Of(11, 14), hits));

        near.Enabled = true;
        Assert.True(world.CircleCastFirst(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, out var hit));
        Assert.Same(near, hit.Collider);
    }

    [Fact]
    public void MovedAndRemovedCollidersAreSeenWhereTheyAreNow()
    {
        var (world, near, middle, far) = Row();
        var hits = new CastHit[4];

        // Colliders are changed in place, with no call to tell the world. The near box is now the
        // last one, at 8 - 0.5 - 0.25 = 7.25.
        near.Center = new Vector2(8f, 0f);
        Assert.Equal(3, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, hits));
        Assert.Equal([middle, far, near], hits[..3].Select(h => h.Collider));
        Assert.Equal(7.25f, hits[2].Distance, Tolerance);

        // Growing a box and changing its layer take effect at once as well.
        far.Size = new Vector2(3f, 1f);
        Assert.Equal(3, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, hits));
        Assert.Equal([middle, far, near], hits[..3].Select(h => h.Collider));
        // At width 3 the box around x = 6 starts at 4.5, so contact is at 4.5 - 0.25 = 4.25, still
        // behind the middle box at 3.25.
        Assert.Equal(4.25f, hits[1].Distance, Tolerance);
        far.Layer = 11;
        Assert.Equal(2, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, LayerMask.Of(9, 10), hits));
        Assert.Equal([middle, near], hits[..2].Select(h => h.Collider));
        far.Layer = 9;

        // Removing twice is deliberate: the second call must do nothing and must not throw. A
        // removed collider loses its World while the others keep theirs.
        world.Remove(middle);
        world.Remove(middle);
        Assert.Null(middle.World);
        Assert.Same(world, far.World);
        Assert.Equal(2, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, hits));
        Assert.Equal([far, near], hits[..2].Select(h => h.Collider));

        world.Clear();
        Assert.Equal(0, world.Count);
        Assert.Null(near.World);
        Assert.Equal(0, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, hits));
    }

    /// <summary>
    /// The three that remain are all met at the same distance, so only world order ranks them.
    /// Filling the gap left by the first with the last would give d, b, c.
    /// </summary>
    [Fact]
    public void RemovingKeepsTheOrderOfTheOthersForTies()
    {
        var world = new CollisionWorld();
        var a = world.AddBox(new(9f, 0.3f), new(1f, 0.5f), 9);
        var b = world.AddBox(new(2f, 0.3f), new(1f, 0.5f), 9);
        var c = world.AddBox(new(2f, -0.3f), new(1f, 0.5f), 9);
        var d = world.AddBox(new(2f, -0.3f), new(1f, 0.5f), 9);
        var hits = new CastHit[4];

        world.Remove(a);

        Assert.Equal(3, world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 100f, Everything, hits));
        Assert.Equal([b, c, d], hits[..3].Select(h => h.Collider));
        // Each is met on a corner arc 0.05 off the path: 1.5 − √(0.25² − 0.05²).
        Assert.All(hits[..3], h => Assert.Equal(1.5f - MathF.Sqrt(0.06f), h.Distance, Tolerance));
    }

    [Fact]
    public void LongThinWallFarFromTheOriginIsFound()
    {
        // A side wall a hundred units tall, reached at a shallow angle near its far end.
        var world = new CollisionWorld();
        // The left face is at 3.5 and the wall spans y from -50 to 50. The centre moves 3.41
        // across and so 34.1 up, meeting the wall at about y = -14.9.
        var wall = world.AddBox(new(3.6f, 0f), new(0.2f, 100f), 10);
        var direction = Vector2.Normalize(new(0.1f, 1f));

        Assert.True(world.CircleCastFirst(new(0f, -49f), 0.09f, direction, 9999f, LayerMask.Of(10), out var hit));

        Assert.Same(wall, hit.Collider);
        Assert.Equal(new Vector2(-1f, 0f), hit.Normal);
        Assert.Equal(3.5f - 0.09f, hit.Centroid.X, Tolerance);
    }

    /// <summary>
    /// Negative radius, negative distance and NaN in the origin or direction all throw, as do a
    /// negative box size and layer 32, one past the last bit of an int mask.
    /// </summary>
    [Fact]
    public void InvalidQueriesAreRejected()
    {
        var (world, _) = UnitBox();
        var hits = new CastHit[1];

        Assert.Throws<ArgumentOutOfRangeException>(() => world.CircleCast(Vector2.Zero, -1f, Vector2.UnitX, 1f, Everything, hits));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.CircleCast(Vector2.Zero, 1f, Vector2.UnitX, -1f, Everything, hits));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.CircleCast(new(float.NaN, 0f), 1f, Vector2.UnitX, 1f, Everything, hits));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.CircleCast(Vector2.Zero, 1f, new(float.NaN, 0f), 1f, Everything, hits));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.AddBox(Vector2.Zero, new(-1f, 1f), 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.AddBox(Vector2.Zero, Vector2.One, 32));
    }
}
