/*
 * Finds the nearest hit by testing the triangles one by one, once the mesh's bounding box has
 * shown that the ray can reach them.
 */
using System.Numerics;

namespace Feria.Engine.Spatial;

/// <summary>The triangles of a mesh; both faces of a triangle are hit.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t)
    {
        t = float.PositiveInfinity;
        var mesh = Mesh;
        // The box's own t is discarded, since entering the bounds is not yet touching a triangle.
        if (mesh is null || mesh.Triangles.Length == 0
            || !Intersections.Box(origin, direction, mesh.BoundsMin, mesh.BoundsMax, out _))
        {
            return false;
        }
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var found = false;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            // Triangles come in no depth order, so the loop cannot stop at the first hit.
            if (Intersections.Triangle(origin, direction, vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]], out var candidate)
                && candidate < t)
            {
                t = candidate;
                found = true;
            }
        }
        return found;
    }
}
