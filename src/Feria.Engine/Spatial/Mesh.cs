/*
 * Holds checked geometry for ray tests such as MeshCollider's. The constructor validates its
 * input, copies it into arrays and computes the bounds once from those copies. Code that writes to
 * the arrays later must keep the indices in range and the vertices within the bounds.
 */
using System.Numerics;

namespace Feria.Engine.Spatial;

/// <summary>
/// Triangles over shared vertices in local space, as plain data; three indices per triangle. Texture coordinates,
/// when given, are one per vertex (0 to 1, v up from the texture's lower edge).
/// </summary>
public sealed class Mesh
{
    public Mesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, IReadOnlyList<Vector2>? textureCoordinates = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (textureCoordinates is not null && textureCoordinates.Count != vertices.Count)
        {
            throw new ArgumentException($"{vertices.Count} vertices need as many texture coordinates, not {textureCoordinates.Count}.", nameof(textureCoordinates));
        }
        if (triangles.Count % 3 != 0)
        {
            throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        }
        // With no vertices every index fails here, so such a mesh can only have an empty triangle
        // list.
        foreach (var index in triangles)
        {
            if (index < 0 || index >= vertices.Count)
            {
                throw new ArgumentException($"Index {index} is outside the {vertices.Count} vertices.", nameof(triangles));
            }
        }
        Vertices = [.. vertices];
        Triangles = [.. triangles];
        TextureCoordinates = textureCoordinates is null ? null : [.. textureCoordinates];
        // Aggregate without a seed throws on an empty sequence, so a mesh without vertices keeps
        // zero bounds.
        if (Vertices.Length > 0)
        {
            // Min and Max work per component: (0, 2, 0) and (1, 0, 0) give bounds (0, 0, 0) to (1,
            // 2, 0).
            BoundsMin = Vertices.Aggregate(Vector3.Min);
            BoundsMax = Vertices.Aggregate(Vector3.Max);
        }
    }

    public Vector3[] Vertices { get; }

    public int[] Triangles { get; }

    public Vector2[]? TextureCoordinates { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }
}
