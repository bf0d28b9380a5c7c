using System.Numerics;

namespace Feria.Engine.Spatial;

/// <summary>A sphere in the object's local space (an ellipsoid in the world when the scale is not uniform).</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t)
        => Intersections.Sphere(origin, direction, Center, Radius, out t);
}
