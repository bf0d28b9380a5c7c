/*
 * Turns a center and size into the two opposite corners that Intersections.Box expects.
 */
using System.Numerics;

namespace Feria.Engine.Spatial;

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t)
    {
        // Abs keeps min at or below max for a negative size.
        var half = Vector3.Abs(Size) / 2;
        return Intersections.Box(origin, direction, Center - half, Center + half, out t);
    }
}
