using System.Numerics;

namespace Quarrow.Engine.Physics;

/// <summary>
/// A flat 2D world of axis-aligned box colliders on layers, queried with swept circles, circles and points.
/// </summary>
/// <remarks>
/// <para>
/// A swept circle meets a box where its centre reaches the box grown by the radius: a rounded rectangle made of
/// the four faces pushed out by the radius and a quarter circle of that radius around each corner. A contact on
/// a pushed-out face has that face's axis normal; a contact on a corner arc has the normal (centroid − corner) /
/// radius.
/// </para>
/// <para>
/// Contact rules, shared by every query:
/// <list type="bullet">
/// <item>A circle that already touches or overlaps a box at the origin (gap ≤ radius) gives a hit at distance 0,
/// with Centroid = origin and the normal pointing from the box toward the centre; for a centre inside the box
/// (or on its outline) it is the normal of the nearest face, the top or bottom face when two are equally near.
/// This holds whatever the direction, so a ball resting on the collider it just bounced off sees it again at
/// distance 0 and can skip it.</item>
/// <item>Otherwise a contact counts only if the circle moves into the box there (direction · normal &lt; 0):
/// a circle sliding along a face at exactly its radius, or brushing a corner tangentially, is not a hit.</item>
/// <item>A hit counts if its distance is ≤ the cast distance.</item>
/// <item>Disabled colliders and colliders whose layer is not in the mask are ignored.</item>
/// </list>
/// </para>
/// <para>
/// Hits are ordered by distance; equal distances keep the order in which the colliders were added to the world
/// (removing a collider keeps the order of the others). Each collider gives at most one hit. The queries
/// allocate nothing and use plain float math in a fixed order, so the same inputs give bit-identical results.
/// </para>
/// <para>
/// The broad phase is a linear scan over a packed array of the colliders that culls by layer and by each box's
/// bounding circle before the exact test; it is exact for boxes of any size and fast enough for a board of a
/// few hundred boxes (see the CircleCast benchmark).
/// </para>
/// </remarks>
public sealed class CollisionWorld
{
    // The colliders and, in the same order, a packed copy of what the scan reads, so that the hot loop walks
    // one contiguous array.
    private BoxCollider[] _colliders = new BoxCollider[256];
    private Entry[] _entries = new Entry[256];
    private int _count;

    private struct Entry
    {
        public float CenterX;
        public float CenterY;
        public float HalfX;
        public float HalfY;

        // Radius of the circle around the box, a little enlarged so that rounding never culls a contact.
        public float Bound;

        // The layer's bit, or 0 while disabled.
        public int Bits;
    }

    /// <summary>Number of colliders in the world, enabled or not.</summary>
    public int Count => _count;

    /// <summary>Adds a box of full size <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public BoxCollider AddBox(Vector2 center, Vector2 size, int layer, object? owner = null)
    {
        var collider = new BoxCollider(center, size, layer, owner);
        if (_count == _colliders.Length)
        {
            Array.Resize(ref _colliders, _colliders.Length * 2);
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        collider._world = this;
        collider._index = _count;
        _colliders[_count++] = collider;
        Sync(collider);
        return collider;
    }

    /// <summary>Takes a collider out of the world. A collider that is not in this world is left alone.</summary>
    public void Remove(BoxCollider c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c._world != this)
        {
            return;
        }

        // Shift rather than swap so that the remaining colliders keep their order: ties between equal
        // distances are broken by it.
        var index = c._index;
        for (var i = index + 1; i < _count; i++)
        {
            var moved = _colliders[i];
            moved._index = i - 1;
            _colliders[i - 1] = moved;
            _entries[i - 1] = _entries[i];
        }

        _colliders[--_count] = null!;
        c._world = null;
        c._index = -1;
    }

    /// <summary>Removes every collider.</summary>
    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            _colliders[i]._world = null;
            _colliders[i]._index = -1;
            _colliders[i] = null!;
        }

        _count = 0;
    }

    /// <summary>
    /// Sweeps a circle from <paramref name="origin"/> along <paramref name="direction"/> (normalised here; a zero
    /// direction only reports what the circle already touches) for up to <paramref name="distance"/> units and
    /// writes the hits, nearest first, into <paramref name="results"/>. When there are more hits than room, the
    /// nearest ones are kept.
    /// </summary>
    /// <returns>The number of hits written.</returns>
    public int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, Span<CastHit> results)
    {
        Validate(origin, radius, ref direction, distance, out var moving);
        var capacity = results.Length;
        if (capacity == 0)
        {
            return 0;
        }

        var rr = radius * radius;
        var inverse = new Vector2(1f / direction.X, 1f / direction.Y);
        var written = 0;
        var limit = distance;
        var entries = _entries;
        for (var i = 0; i < _count; i++)
        {
            ref var entry = ref entries[i];
            if ((entry.Bits & layerMask) == 0)
            {
                continue;
            }

            // Cull boxes whose bounding circle the swept circle cannot reach: off the line, behind, or beyond.
            // (px, py) is the origin as seen from the box centre.
            var px = origin.X - entry.CenterX;
            var py = origin.Y - entry.CenterY;
            var reach = entry.Bound + radius;
            if (moving)
            {
                var along = -((px * direction.X) + (py * direction.Y));
                if (along < -reach || along - reach > limit || MathF.Abs((px * direction.Y) - (py * direction.X)) > reach)
                {
                    continue;
                }
            }
            else if ((px * px) + (py * py) > reach * reach)
            {
                continue;
            }

            if (!Sweep(px, py, entry.HalfX, entry.HalfY, radius, rr, direction, inverse, moving, limit, out var t, out var normal))
            {
                continue;
            }

            int slot;
            if (written < capacity)
            {
                slot = written++;
            }
            else if (t < results[capacity - 1].Distance)
            {
                slot = capacity - 1;
            }
            else
            {
                continue;
            }

            // Insertion after every hit of equal distance keeps ties in world order.
            while (slot > 0 && results[slot - 1].Distance > t)
            {
                results[slot] = results[slot - 1];
                slot--;
            }

            results[slot] = new CastHit
            {
                Collider = _colliders[i],
                Centroid = t == 0f ? origin : origin + direction * t,
                Normal = normal,
                Distance = t,
            };
            if (written == capacity)
            {
                limit = results[capacity - 1].Distance;
            }
        }

        return written;
    }

    /// <summary>The nearest hit of <see cref="CircleCast"/> (the same as a cast into a one-entry buffer).</summary>
    public bool CircleCastFirst(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, out CastHit hit)
    {
        hit = default;
        return CircleCast(origin, radius, direction, distance, layerMask, new Span<CastHit>(ref hit)) == 1;
    }

    /// <summary>
    /// Writes the colliders that a circle touches or overlaps (gap ≤ radius) into <paramref name="results"/>, in
    /// world order, and returns how many were written.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, int layerMask, Span<BoxCollider> results)
    {
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(center), center, "The centre must be finite.");
        }

        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be finite and not negative.");
        }

        var rr = radius * radius;
        var written = 0;
        for (var i = 0; i < _count && written < results.Length; i++)
        {
            var box = _colliders[i];
            if (!box._enabled || (layerMask & (1 << box._layer)) == 0)
            {
                continue;
            }

            var ox = MathF.Abs(center.X - box._center.X) - box._halfSize.X;
            var oy = MathF.Abs(center.Y - box._center.Y) - box._halfSize.Y;
            if (ox <= radius && oy <= radius && (ox <= 0f || oy <= 0f || (ox * ox) + (oy * oy) <= rr))
            {
                results[written++] = box;
            }
        }

        return written;
    }

    /// <summary>
    /// Writes the colliders that contain the point (outline included) into <paramref name="results"/>, in world
    /// order, and returns how many were written.
    /// </summary>
    public int OverlapPoint(Vector2 p, int layerMask, Span<BoxCollider> results) => OverlapCircle(p, 0f, layerMask, results);

    internal void Sync(BoxCollider c)
    {
        ref var entry = ref _entries[c._index];
        entry.CenterX = c._center.X;
        entry.CenterY = c._center.Y;
        entry.HalfX = c._halfSize.X;
        entry.HalfY = c._halfSize.Y;
        entry.Bound = (MathF.Sqrt((c._halfSize.X * c._halfSize.X) + (c._halfSize.Y * c._halfSize.Y)) * 1.0001f) + 1e-4f;
        entry.Bits = c._enabled ? 1 << c._layer : 0;
    }

    private static void Validate(Vector2 origin, float radius, ref Vector2 direction, float distance, out bool moving)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(origin), origin, "The origin must be finite.");
        }

        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be finite and not negative.");
        }

        if (!(distance >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(distance), distance, "The distance must not be negative.");
        }

        var lengthSquared = direction.LengthSquared();
        if (!float.IsFinite(lengthSquared))
        {
            throw new ArgumentOutOfRangeException(nameof(direction), direction, "The direction must be finite.");
        }

        moving = lengthSquared > 0f;
        if (moving)
        {
            direction /= MathF.Sqrt(lengthSquared);
        }
    }

    /// <summary>
    /// The contact of a circle of radius <paramref name="r"/> at (<paramref name="px"/>, <paramref name="py"/>) from
    /// the box centre, moving along the unit direction <paramref name="d"/> (component inverses in
    /// <paramref name="inverse"/>), with the box of half size (<paramref name="hx"/>, <paramref name="hy"/>), if it
    /// comes within <paramref name="maxT"/>.
    /// </summary>
    private static bool Sweep(float px, float py, float hx, float hy, float r, float rr, Vector2 d, Vector2 inverse, bool moving, float maxT, out float t, out Vector2 normal)
    {
        // Gap between the centre and the box on each axis; positive means outside on that axis.
        var ox = MathF.Abs(px) - hx;
        var oy = MathF.Abs(py) - hy;
        if (ox <= r && oy <= r)
        {
            if (ox <= 0f || oy <= 0f)
            {
                t = 0f;
                if (ox > 0f)
                {
                    normal = new Vector2(MathF.CopySign(1f, px), 0f);
                }
                else if (oy > 0f || oy >= ox)
                {
                    normal = new Vector2(0f, MathF.CopySign(1f, py));
                }
                else
                {
                    normal = new Vector2(MathF.CopySign(1f, px), 0f);
                }

                return true;
            }

            var gapSquared = (ox * ox) + (oy * oy);
            if (gapSquared <= rr)
            {
                t = 0f;
                var gap = MathF.Sqrt(gapSquared);
                normal = gap > 0f
                    ? new Vector2(MathF.CopySign(ox / gap, px), MathF.CopySign(oy / gap, py))
                    : new Vector2(0f, MathF.CopySign(1f, py));
                return true;
            }

            // Near a corner but not touching it: the sweep below decides.
        }

        t = 0f;
        normal = default;
        if (!moving)
        {
            return false;
        }

        // Slabs of the box grown by the radius. Moving parallel to a slab at or beyond its edge never enters
        // it: that is a slide along the face, not a hit.
        var ex = hx + r;
        var ey = hy + r;
        float enterX, exitX, enterY, exitY;
        if (d.X == 0f)
        {
            if (MathF.Abs(px) >= ex)
            {
                return false;
            }

            enterX = float.NegativeInfinity;
            exitX = float.PositiveInfinity;
        }
        else
        {
            var a = (-ex - px) * inverse.X;
            var b = (ex - px) * inverse.X;
            enterX = MathF.Min(a, b);
            exitX = MathF.Max(a, b);
        }

        if (d.Y == 0f)
        {
            if (MathF.Abs(py) >= ey)
            {
                return false;
            }

            enterY = float.NegativeInfinity;
            exitY = float.PositiveInfinity;
        }
        else
        {
            var a = (-ey - py) * inverse.Y;
            var b = (ey - py) * inverse.Y;
            enterY = MathF.Min(a, b);
            exitY = MathF.Max(a, b);
        }

        var enter = MathF.Max(enterX, enterY);
        var exit = MathF.Min(exitX, exitY);
        if (enter > exit || exit <= 0f || enter > maxT)
        {
            return false;
        }

        float cx, cy;
        if (enter < 0f)
        {
            // Already inside the grown box, so in a corner square outside the arc.
            cx = MathF.CopySign(hx, px);
            cy = MathF.CopySign(hy, py);
        }
        else if (enterX >= enterY)
        {
            var y = py + (d.Y * enter);
            if (MathF.Abs(y) <= hy)
            {
                t = enter;
                normal = new Vector2(d.X > 0f ? -1f : 1f, 0f);
                return true;
            }

            cx = d.X > 0f ? -hx : hx;
            cy = MathF.CopySign(hy, y);
        }
        else
        {
            var x = px + (d.X * enter);
            if (MathF.Abs(x) <= hx)
            {
                t = enter;
                normal = new Vector2(0f, d.Y > 0f ? -1f : 1f);
                return true;
            }

            cx = MathF.CopySign(hx, x);
            cy = d.Y > 0f ? -hy : hy;
        }

        // Entered the grown box in a corner square: the circle meets the box only on that corner's arc (leaving
        // the square toward a face slab crosses the arc first).
        var mx = px - cx;
        var my = py - cy;
        var along = (mx * d.X) + (my * d.Y);
        if (along >= 0f)
        {
            return false;
        }

        var discriminant = (along * along) - ((mx * mx) + (my * my) - rr);
        if (discriminant <= 0f)
        {
            // Missing or brushing the arc tangentially.
            return false;
        }

        var hitT = -along - MathF.Sqrt(discriminant);
        if (hitT < 0f)
        {
            hitT = 0f;
        }

        if (hitT > maxT)
        {
            return false;
        }

        var nx = mx + (d.X * hitT);
        var ny = my + (d.Y * hitT);
        var length = MathF.Sqrt((nx * nx) + (ny * ny));
        if (!(length > 0f))
        {
            return false;
        }

        t = hitT;
        normal = new Vector2(nx / length, ny / length);
        return true;
    }
}
