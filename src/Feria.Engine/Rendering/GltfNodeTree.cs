using System.Buffers.Binary;
using System.Text.Json;

namespace Feria.Engine.Rendering;

/// <summary>
/// Measures the node tree of a glTF binary straight from its JSON chunk, without recursion, before the glTF
/// library (which walks the tree recursively) ever sees it: a file of a few kilobytes can nest nodes thousands
/// deep, which would overflow any thread's stack.
/// </summary>
public static class GltfNodeTree
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>
    /// Refuses a tree past <see cref="ModelLimitException.MaxNodes"/> or <see cref="ModelLimitException.MaxDepth"/>
    /// with a <see cref="ModelLimitException"/>, and one that is no tree (a child out of range, twice a child, a
    /// cycle) or bytes that are no glTF binary with a <see cref="FormatException"/>.
    /// </summary>
    public static void Check(ReadOnlyMemory<byte> glb, string name) => CheckJson(JsonOf(glb, name), name);

    /// <summary>The same for the JSON of a model: a .gltf file, or the JSON chunk of a binary one.</summary>
    public static void CheckJson(ReadOnlyMemory<byte> json, string name)
    {
        var children = ReadChildren(json, name);
        if (children.Length > ModelLimitException.MaxNodes)
        {
            throw new ModelLimitException(name, ModelLimit.Nodes, children.Length);
        }
        var hasParent = new bool[children.Length];
        foreach (var list in children)
        {
            foreach (var child in list)
            {
                if (child < 0 || child >= children.Length || hasParent[child])
                {
                    throw new FormatException($"'{name}' is no glTF binary model: node {child} is no child of exactly one node.");
                }
                hasParent[child] = true;
            }
        }
        var reached = 0;
        var pending = new Stack<(int Node, int Depth)>();
        for (var node = 0; node < children.Length; node++)
        {
            if (!hasParent[node])
            {
                pending.Push((node, 1));
            }
        }
        while (pending.TryPop(out var next))
        {
            reached++;
            if (next.Depth > ModelLimitException.MaxDepth)
            {
                throw new ModelLimitException(name, ModelLimit.Depth, DepthBelow(children, next.Node, next.Depth));
            }
            foreach (var child in children[next.Node])
            {
                pending.Push((child, next.Depth + 1));
            }
        }
        if (reached != children.Length)
        {
            throw new FormatException($"'{name}' is no glTF binary model: its nodes form a cycle.");
        }
    }

    /// <summary>The deepest level the tree reaches below a node already past the limit, for the message.</summary>
    private static long DepthBelow(int[][] children, int node, int depth)
    {
        var deepest = depth;
        var pending = new Stack<(int Node, int Depth)>([(node, depth)]);
        while (pending.TryPop(out var next))
        {
            deepest = Math.Max(deepest, next.Depth);
            foreach (var child in children[next.Node])
            {
                pending.Push((child, next.Depth + 1));
            }
        }
        return deepest;
    }

    private static ReadOnlyMemory<byte> JsonOf(ReadOnlyMemory<byte> model, string name)
    {
        var glb = model.Span;
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic
            || BinaryPrimitives.ReadUInt32LittleEndian(glb[16..]) != JsonChunk)
        {
            throw new FormatException($"'{name}' is no glTF binary model: it does not start with a glTF header and its JSON.");
        }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(glb[12..]);
        if (length > glb.Length - 20)
        {
            throw new FormatException($"'{name}' is no glTF binary model: its JSON chunk runs past the end of the file.");
        }
        return model.Slice(20, (int)length);
    }

    private static int[][] ReadChildren(ReadOnlyMemory<byte> json, string name)
    {
        try
        {
            // The document's own depth limit (64) bounds the nesting of the JSON itself.
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array)
            {
                return [];
            }
            var count = nodes.GetArrayLength();
            if (count > ModelLimitException.MaxNodes)
            {
                throw new ModelLimitException(name, ModelLimit.Nodes, count);
            }
            return [.. nodes.EnumerateArray().Select(static node =>
                node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var list) && list.ValueKind == JsonValueKind.Array
                    ? list.EnumerateArray().Select(static c => c.TryGetInt32(out var i) ? i : -1).ToArray()
                    : [])];
        }
        catch (JsonException error)
        {
            throw new FormatException($"'{name}' is no glTF binary model: {error.Message}", error);
        }
    }
}
