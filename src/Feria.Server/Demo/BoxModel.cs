using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Axes = Feria.Engine.Spatial.Axes;

namespace Feria.Server.Demo;

/// <summary>
/// A glTF model made of boxes, written by SharpGLTF: named nodes placed by translation, one box mesh each with a
/// base colour (and optionally a PNG texture on its front), extras, and linear node animations. The same calls
/// give the same bytes.
/// </summary>
internal sealed class BoxModel
{
    // Four corners per face so each face has its own texture coordinates; the front (+Z) shows the whole texture.
    private static readonly Vector3[] FaceNormals = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Axes.Up, -Axes.Up];
    private static readonly Vector2[] CornerUvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Scene _scene;

    public BoxModel()
    {
        _model.Asset.Generator = "Feria demo";
        _scene = _model.UseScene(0);
    }

    /// <summary>Adds a node with a box mesh of the size (or none for size zero).</summary>
    public Node Box(string name, Node? parent, Vector3 position, Vector3 size, Vector4 color, byte[]? png = null, JsonObject? extras = null)
    {
        var node = parent is null ? _scene.CreateNode(name) : parent.CreateNode(name);
        node.LocalTransform = new AffineTransform(null, null, position);
        if (size != Vector3.Zero)
        {
            node.Mesh = BoxMesh(name, size, Material(name, color, png));
        }
        if (extras is not null)
        {
            node.Extras = extras;
        }
        return node;
    }

    /// <summary>A clip, empty until channels are added to it (linear keys of one node's property).</summary>
    public Animation Animation(string name) => _model.CreateAnimation(name);

    public byte[] ToGlb() => _model.WriteGLB().ToArray();

    private Mesh BoxMesh(string name, Vector3 size, Material material)
    {
        var half = size / 2;
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        foreach (var normal in FaceNormals)
        {
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Axes.Up;
            var right = Vector3.Cross(up, normal);
            var start = (ushort)positions.Count;
            foreach (var uv in CornerUvs)
            {
                positions.Add((normal + right * (uv.X * 2 - 1) + up * (1 - uv.Y * 2)) * half);
                uvs.Add(uv);
            }
            indices.AddRange([start, (ushort)(start + 2), (ushort)(start + 1), start, (ushort)(start + 3), (ushort)(start + 2)]);
        }
        var mesh = _model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices(uvs, DimensionType.VEC2));
        primitive.SetIndexAccessor(Indices(indices));
        primitive.Material = material;
        return mesh;
    }

    private Material Material(string name, Vector4 color, byte[]? png)
    {
        var material = _model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = color;
        material.FindChannel("MetallicRoughness")!.Value.SetFactor("MetallicFactor", 0);
        if (png is not null)
        {
            baseColor.SetTexture(0, _model.UseImage(new MemoryImage(png)));
        }
        return material;
    }

    private Accessor Vertices<T>(List<T> values, DimensionType dimensions)
        where T : unmanaged
    {
        var view = _model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(dimensions));
        return accessor;
    }

    private Accessor Indices(List<ushort> values)
    {
        var view = _model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Count, IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }
}
