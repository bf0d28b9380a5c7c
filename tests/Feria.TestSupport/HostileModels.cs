using System.Buffers.Binary;
using System.Text;

namespace Feria.TestSupport;

/// <summary>glTF binary models an attacker would send: tiny files whose node tree is very deep or very wide.</summary>
public static class HostileModels
{
    /// <summary>Node i has node i + 1 as its only child: <paramref name="depth"/> levels.</summary>
    public static byte[] Deep(int depth) => Glb(depth, i => i + 1 < depth ? $"{{\"children\":[{i + 1}]}}" : "{}", roots: "0");

    /// <summary><paramref name="count"/> nodes side by side under the scene.</summary>
    public static byte[] Wide(int count) => Glb(count, _ => "{}", roots: string.Join(',', Enumerable.Range(0, count)));

    /// <summary>Two nodes that are each other's child.</summary>
    public static byte[] Cycle() => Glb(2, i => $"{{\"children\":[{1 - i}]}}", roots: "0");

    private static byte[] Glb(int nodes, Func<int, string> node, string roots)
    {
        var json = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[").Append(roots).Append("]}],\"nodes\":[");
        for (var i = 0; i < nodes; i++)
        {
            json.Append(i == 0 ? "" : ",").Append(node(i));
        }
        json.Append("]}");
        while (json.Length % 4 != 0)
        {
            json.Append(' ');
        }
        var chunk = Encoding.ASCII.GetBytes(json.ToString());
        var glb = new byte[12 + 8 + chunk.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)chunk.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A); // "JSON"
        chunk.CopyTo(glb, 20);
        return glb;
    }
}
