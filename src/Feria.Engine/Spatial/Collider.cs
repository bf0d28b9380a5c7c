using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Spatial;

/// <summary>
/// A shape on a scene object that answers ray tests on its own: other colliders never block it. A disabled
/// collider, one on an inactive object and a destroyed one report no hit.
/// </summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>The nearest point of the shape along the ray, within the maximum distance.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (!Enabled || IsDestroyed || !Owner.ActiveInHierarchy)
        {
            return false;
        }
        // A scale driven to zero leaves no shape to hit.
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal))
        {
            return false;
        }
        // Both carried by the same affine map, so the ray parameter stays a world distance.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!IntersectLocal(origin, direction, out var distance) || distance > maxDistance)
        {
            return false;
        }
        hit = new RayHit(ray.GetPoint(distance), distance);
        return true;
    }

    /// <summary>The ray in this object's local space; t in units of the given direction.</summary>
    protected abstract bool IntersectLocal(Vector3 origin, Vector3 direction, out float t);
}
