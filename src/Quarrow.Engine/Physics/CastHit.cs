using System.Numerics;

namespace Quarrow.Engine.Physics;

/// <summary>One contact of a circle cast.</summary>
public struct CastHit
{
    /// <summary>The collider reached.</summary>
    public BoxCollider Collider;

    /// <summary>Centre of the circle at the moment of contact (the cast's origin for a distance-0 hit).</summary>
    public Vector2 Centroid;

    /// <summary>Outward unit normal of the surface reached, pointing from the box toward the circle.</summary>
    public Vector2 Normal;

    /// <summary>Distance travelled along the cast direction to the contact; 0 when the circle already touched.</summary>
    public float Distance;
}
