/*
 * Gathers boxes and animations as glTF JSON and packs them with their binary data into one GLB
 * file. Box is called for a parent before its children, since it answers the index that they and
 * Animation refer to; ToGlb then joins the collected arrays into a document. Vertices, indices,
 * key times and PNG files all pass through View into a single buffer. Items refer to each other by
 * their place in these arrays, so entries may only be appended.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text;
using Feria.Engine.Spatial;

namespace Feria.Server.Demo;

/// <summary>
/// A small glTF 2.0 binary writer for models made of boxes: nodes with names, placements, one mesh each with a
/// base colour (and optionally a PNG texture), extras, and linear node animations.
/// </summary>
internal sealed class GlbWriter
{
    private readonly MemoryStream _binary = new();
    private readonly JsonArray _nodes = [];
    private readonly JsonArray _meshes = [];
    private readonly JsonArray _materials = [];
    private readonly JsonArray _accessors = [];
    private readonly JsonArray _views = [];
    private readonly JsonArray _images = [];
    private readonly JsonArray _textures = [];
    private readonly JsonArray _animations = [];
    private readonly JsonArray _roots = [];

    /// <summary>Adds a node with a box mesh of the size (or none for size zero) and answers its index.</summary>
    public int Box(string name, int? parent, Vector3 position, Vector3 size, Vector4 color, byte[]? png = null, JsonObject? extras = null)
    {
        var node = new JsonObject { ["name"] = name, ["translation"] = Array(position.X, position.Y, position.Z) };
        // A zero size leaves the mesh out, for a node that only groups and places its children.
        if (size != Vector3.Zero)
        {
            node["mesh"] = AddBoxMesh(name, size, color, png);
        }
        if (extras is not null)
        {
            // A JsonNode can have just one parent, so the same extras object cannot serve two
            // boxes: the second assignment throws.
            node["extras"] = extras;
        }
        _nodes.Add(node);
        var index = _nodes.Count - 1;
        if (parent is { } p)
        {
            var parentNode = _nodes[p]!.AsObject();
            // Made at the first child, because glTF does not allow an empty children array.
            if (parentNode["children"] is not JsonArray children)
            {
                children = [];
                parentNode["children"] = children;
            }
            children.Add(index);
        }
        else
        {
            _roots.Add(index);
        }
        return index;
    }

    /// <summary>A clip of one node's translation, rotation (x, y, z, w) or scale at the key times.</summary>
    public void Animation(string name, int node, string path, float[] times, Vector4[] values)
    {
        // glTF requires min and max on the key times, and Min throws when there are none. The
        // times must rise and be as many as the values.
        var input = Accessor(Floats(times), times.Length, "SCALAR", [times.Min()], [times.Max()]);
        // Only a rotation uses W; for a translation or scale it is dropped, so (0, 1.5, 0, 0)
        // writes three floats.
        var width = path == "rotation" ? 4 : 3;
        var output = Accessor(Floats(values.SelectMany(v => new[] { v.X, v.Y, v.Z, v.W }.Take(width))), values.Length, width == 4 ? "VEC4" : "VEC3");
        _animations.Add(new JsonObject
        {
            ["name"] = name,
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = node, ["path"] = path } }),
        });
    }

    public byte[] ToGlb()
    {
        // The arrays are cloned because a JsonNode cannot sit under two parents; the writer keeps
        // its own, so ToGlb can be called again.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Feria demo" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = _roots.DeepClone() }),
            ["nodes"] = _nodes.DeepClone(),
            ["meshes"] = _meshes.DeepClone(),
            ["materials"] = _materials.DeepClone(),
            ["accessors"] = _accessors.DeepClone(),
            ["bufferViews"] = _views.DeepClone(),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = Padded((int)_binary.Length) }),
        };
        // glTF does not allow empty arrays, so unused ones are left out. The one empty sampler
        // stands for the default settings, and the textures point to it as sampler 0.
        if (_images.Count > 0)
        {
            root["images"] = _images.DeepClone();
            root["textures"] = _textures.DeepClone();
            root["samplers"] = new JsonArray(new JsonObject());
        }
        if (_animations.Count > 0)
        {
            root["animations"] = _animations.DeepClone();
        }
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        // GLB chunks must end on a multiple of 4 bytes: the JSON is filled up with spaces and the
        // binary data with zeros.
        var jsonLength = Padded(json.Length);
        var binLength = Padded((int)_binary.Length);
        using var glb = new MemoryStream();
        using var writer = new BinaryWriter(glb);
        writer.Write(0x46546C67u); // "glTF"
        writer.Write(2u);
        // The file header takes 12 bytes and each chunk header 8: JSON of 301 bytes, padded to
        // 304, and the 552 bytes of one untextured box make 884.
        writer.Write((uint)(12 + 8 + jsonLength + 8 + binLength));
        writer.Write((uint)jsonLength);
        writer.Write(0x4E4F534Au); // "JSON"
        writer.Write(json);
        writer.Write(Enumerable.Repeat((byte)' ', jsonLength - json.Length).ToArray());
        writer.Write((uint)binLength);
        writer.Write(0x004E4942u); // "BIN"
        writer.Write(_binary.ToArray());
        writer.Write(new byte[binLength - (int)_binary.Length]);
        writer.Flush();
        return glb.ToArray();
    }

    private int AddBoxMesh(string name, Vector3 size, Vector4 color, byte[]? png)
    {
        var h = size / 2;
        // Four corners per face so each face has its own texture coordinates; the front (+Z) shows the whole texture.
        Vector3[] normals = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Axes.Up, -Axes.Up];
        var positions = new List<float>();
        var uvs = new List<float>();
        var indices = new List<ushort>();
        foreach (var n in normals)
        {
            // The top and bottom faces need another up direction: one parallel to the normal would
            // make the cross product zero and collapse the face.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Axes.Up;
            var right = Vector3.Cross(up, n);
            var start = (ushort)(positions.Count / 3);
            foreach (var (u, v) in new[] { (0f, 1f), (1f, 1f), (1f, 0f), (0f, 0f) })
            {
                // Turns u and v from 0..1 into -1..1, with v running down as in glTF textures. For
                // the front face of a box of size (1.6, 1, 0.5), u 0 and v 1 give (-0.8, -0.5,
                // 0.25), the lower left corner.
                var corner = (n + right * (u * 2 - 1) + up * (1 - v * 2)) * h;
                positions.AddRange([corner.X, corner.Y, corner.Z]);
                uvs.AddRange([u, v]);
            }
            indices.AddRange([start, (ushort)(start + 2), (ushort)(start + 1), start, (ushort)(start + 3), (ushort)(start + 2)]);
        }
        // glTF requires min and max for positions; the box is centred on its node, so they are
        // minus and plus half the size.
        var position = Accessor(Floats(positions), positions.Count / 3, "VEC3", [-h.X, -h.Y, -h.Z], [h.X, h.Y, h.Z]);
        var uv = Accessor(Floats(uvs), uvs.Count / 2, "VEC2");
        var indexBytes = indices.SelectMany(BitConverter.GetBytes).ToArray();
        // 5123 is glTF's code for unsigned short and has to agree with the ushort list above.
        var index = AccessorOf(View(indexBytes), indices.Count, "SCALAR", 5123);
        var material = new JsonObject
        {
            ["name"] = name,
            ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = Array(color.X, color.Y, color.Z, color.W), ["metallicFactor"] = 0 },
        };
        if (png is not null)
        {
            _images.Add(new JsonObject { ["bufferView"] = View(png), ["mimeType"] = "image/png" });
            _textures.Add(new JsonObject { ["source"] = _images.Count - 1, ["sampler"] = 0 });
            // The base colour multiplies the texture, so white shows the picture in its own
            // colours.
            material["pbrMetallicRoughness"]!["baseColorTexture"] = new JsonObject { ["index"] = _textures.Count - 1 };
        }
        _materials.Add(material);
        _meshes.Add(new JsonObject
        {
            ["name"] = name,
            ["primitives"] = new JsonArray(new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = position, ["TEXCOORD_0"] = uv },
                ["indices"] = index,
                ["material"] = _materials.Count - 1,
            }),
        });
        return _meshes.Count - 1;
    }

    private int Accessor(byte[] data, int count, string type, float[]? min = null, float[]? max = null)
    {
        var accessor = AccessorOf(View(data), count, type, 5126);
        if (min is not null && max is not null)
        {
            _accessors[accessor]!["min"] = Array(min);
            _accessors[accessor]!["max"] = Array(max);
        }
        return accessor;
    }

    private int AccessorOf(int view, int count, string type, int componentType)
    {
        _accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type });
        return _accessors.Count - 1;
    }

    private int View(byte[] data)
    {
        // Float data must start at a multiple of 4, and a PNG can end anywhere: one ending at 653
        // gets three zero bytes and the next view starts at 656. The offset is read after this
        // filling and before the data is written.
        while (_binary.Length % 4 != 0)
        {
            _binary.WriteByte(0);
        }
        _views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = _binary.Length, ["byteLength"] = data.Length });
        _binary.Write(data);
        return _views.Count - 1;
    }

    private static byte[] Floats(IEnumerable<float> values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    private static JsonArray Array(params float[] values) => new([.. values.Select(static v => (JsonNode?)JsonValue.Create(v))]);

    /// <summary>
    /// Rounds up to a multiple of 4: 5 gives 8, while 8 and 0 stay.
    /// </summary>
    private static int Padded(int length) => (length + 3) / 4 * 4;
}
