using System.Numerics;

namespace Quarrow.Engine.Physics;

/// <summary>
/// An axis-aligned box in a <see cref="CollisionWorld"/>. Moving it is just setting <see cref="Center"/>: every
/// setter passes the change on to the world at once.
/// </summary>
public sealed class BoxCollider
{
    internal Vector2 _center;
    internal Vector2 _halfSize;
    internal int _layer;
    internal bool _enabled = true;
    internal CollisionWorld? _world;
    internal int _index;

    internal BoxCollider(Vector2 center, Vector2 size, int layer, object? owner)
    {
        Center = center;
        Size = size;
        Layer = layer;
        Owner = owner;
    }

    /// <summary>Centre of the box in world units.</summary>
    public Vector2 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A collider centre must be finite.");
            }

            _center = value;
            _world?.Sync(this);
        }
    }

    /// <summary>Full width and height; both must be finite and not negative (0 makes a segment or a point).</summary>
    public Vector2 Size
    {
        get => _halfSize * 2f;
        set
        {
            if (!(value.X >= 0f) || !(value.Y >= 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A collider size must be finite and not negative.");
            }

            _halfSize = value * 0.5f;
            _world?.Sync(this);
        }
    }

    /// <summary>Collision layer 0 … 31, matched against the casts' layer masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31u)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer must be 0 … 31.");
            }

            _layer = value;
            _world?.Sync(this);
        }
    }

    /// <summary>A disabled collider stays in the world but no query sees it.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            _world?.Sync(this);
        }
    }

    /// <summary>The game object this collider belongs to (a brick, a wall), or null.</summary>
    public object? Owner { get; set; }

    /// <summary>The world the collider is in; null once it was removed (or the world cleared).</summary>
    public CollisionWorld? World => _world;

    /// <summary>Smallest corner of the box.</summary>
    public Vector2 Min => _center - _halfSize;

    /// <summary>Largest corner of the box.</summary>
    public Vector2 Max => _center + _halfSize;
}
