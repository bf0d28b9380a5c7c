using System.Numerics;

namespace Feria.Engine.Spatial;

/// <summary>
/// Ray tests against local shapes. The direction need not be of unit length: the returned parameter t is in units
/// of it, so a ray carried into an object's local space keeps its world distances.
/// </summary>
internal static class Intersections
{
    /// <summary>The first t ≥ 0 at which the ray is inside the box (0 when it starts inside).</summary>
    public static bool Box(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float t)
    {
        var near = 0f;
        var far = float.PositiveInfinity;
        if (!Slab(origin.X, direction.X, min.X, max.X, ref near, ref far)
            || !Slab(origin.Y, direction.Y, min.Y, max.Y, ref near, ref far)
            || !Slab(origin.Z, direction.Z, min.Z, max.Z, ref near, ref far))
        {
            t = 0;
            return false;
        }
        t = near;
        return true;
    }

    /// <summary>The first crossing of the sphere's surface at t ≥ 0 (the exit when the ray starts inside).</summary>
    public static bool Sphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        var offset = origin - center;
        var a = Vector3.Dot(direction, direction);
        var halfB = Vector3.Dot(direction, offset);
        var c = Vector3.Dot(offset, offset) - radius * radius;
        var discriminant = halfB * halfB - a * c;
        t = 0;
        if (discriminant < 0)
        {
            return false;
        }
        var root = MathF.Sqrt(discriminant);
        var first = (-halfB - root) / a;
        var second = (-halfB + root) / a;
        t = first >= 0 ? first : second;
        return t >= 0;
    }

    /// <summary>Both faces of a triangle count (Möller–Trumbore).</summary>
    public static bool Triangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        const float Parallel = 1e-12f;
        t = 0;
        var edge1 = b - a;
        var edge2 = c - a;
        var p = Vector3.Cross(direction, edge2);
        var determinant = Vector3.Dot(edge1, p);
        if (MathF.Abs(determinant) < Parallel)
        {
            return false;
        }
        var inverse = 1 / determinant;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < 0 || u > 1)
        {
            return false;
        }
        var q = Vector3.Cross(s, edge1);
        var v = Vector3.Dot(direction, q) * inverse;
        if (v < 0 || u + v > 1)
        {
            return false;
        }
        t = Vector3.Dot(edge2, q) * inverse;
        return t >= 0;
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float near, ref float far)
    {
        if (direction == 0)
        {
            return origin >= min && origin <= max;
        }
        var t1 = (min - origin) / direction;
        var t2 = (max - origin) / direction;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }
        near = MathF.Max(near, t1);
        far = MathF.Min(far, t2);
        return near <= far;
    }
}
