using System.Numerics;
using Raylib_cs;
using EngineMesh = Feria.Engine.Spatial.Mesh;

namespace Feria.Desktop.Rendering;

/// <summary>
/// Copies a mesh to the GPU. The default material has no lights, so a fixed light is baked into the vertex
/// colours to let the faces of a shape tell apart. Meshes past the 16-bit index range are drawn unindexed.
/// </summary>
internal static class MeshUpload
{
    private static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(0.4f, 0.8f, -0.6f));

    public static unsafe Mesh Upload(EngineMesh source)
    {
        var indexed = source.Vertices.Length <= ushort.MaxValue;
        var order = indexed ? Enumerable.Range(0, source.Vertices.Length).ToArray() : source.Triangles;
        var normals = VertexNormals(source);
        var mesh = new Mesh(order.Length, source.Triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var positions = mesh.VerticesAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var colors = mesh.ColorsAs<Color>();
        for (var i = 0; i < order.Length; i++)
        {
            var vertex = order[i];
            positions[i] = source.Vertices[vertex];
            // raylib reads texture rows from the top; the mesh's v counts from the bottom.
            var uv = source.TextureCoordinates?[vertex] ?? Vector2.Zero;
            uvs[i] = new Vector2(uv.X, 1 - uv.Y);
            var light = (byte)(255 * (0.45f + 0.55f * MathF.Abs(Vector3.Dot(normals[vertex], TowardsLight))));
            colors[i] = new Color(light, light, light, (byte)255);
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var indices = mesh.IndicesAs<ushort>();
            for (var i = 0; i < source.Triangles.Length; i++)
            {
                indices[i] = (ushort)source.Triangles[i];
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Vector3[] VertexNormals(EngineMesh mesh)
    {
        var normals = new Vector3[mesh.Vertices.Length];
        var triangles = mesh.Triangles;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = mesh.Vertices[triangles[i]];
            var face = Vector3.Cross(mesh.Vertices[triangles[i + 1]] - a, mesh.Vertices[triangles[i + 2]] - a);
            normals[triangles[i]] += face;
            normals[triangles[i + 1]] += face;
            normals[triangles[i + 2]] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i] == Vector3.Zero ? Feria.Engine.Spatial.Axes.Up : Vector3.Normalize(normals[i]);
        }
        return normals;
    }
}
