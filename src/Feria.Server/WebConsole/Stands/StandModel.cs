using System.Text.Json.Nodes;
using Feria.Server.Admin;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Feria.Server.WebConsole.Stands;

/// <summary>The parts a model offers to the stand's form: its nodes by name and its animations by name.</summary>
public sealed record StandParts(IReadOnlyList<string> Nodes, IReadOnlyList<string> Clips);

/// <summary>
/// An exhibitor's glTF model made ready for a stand: a .gltf with its data inside becomes the .glb the app reads;
/// parts chosen to animate are named "Logo1"… (the name tapping looks for, its number the animation it plays)
/// and parts chosen to open a page get a tap box.
/// </summary>
public static class StandModel
{
    private static readonly ReadSettings Reading = new() { Validation = ValidationMode.TryFix };

    public static byte[] ToGlb(string fileName, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
        {
            return content;
        }
        if (!fileName.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
        {
            throw AdminException.Invalid("El modelo debe ser un archivo .glb o .gltf.");
        }
        try
        {
            var files = new Dictionary<string, ArraySegment<byte>> { ["stand.gltf"] = content };
            var context = ReadContext.CreateFromDictionary(files);
            context.Validation = ValidationMode.TryFix;
            var model = context.ReadSchema2("stand.gltf");
            return model.WriteGLB().ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException and not AdminException)
        {
            throw AdminException.Invalid("El .gltf no se puede leer o usa archivos aparte (texturas o datos); súbalo como .glb o con todo dentro.");
        }
    }

    public static StandParts PartsOf(byte[] glb)
    {
        var model = Read(glb);
        return new StandParts(
            [.. model.LogicalNodes.Select(NameOf).Distinct(StringComparer.Ordinal)],
            [.. model.LogicalAnimations.Select((a, i) => string.IsNullOrEmpty(a.Name) ? $"Clip{i + 1}" : a.Name)]);
    }

    /// <summary>Names the animated parts "Logo1"… in order and boxes the linked ones; answers the model and the linked parts' new names.</summary>
    public static byte[] Prepare(byte[] glb, IReadOnlyList<string> animated, IReadOnlyList<string> linked)
    {
        ArgumentNullException.ThrowIfNull(animated);
        ArgumentNullException.ThrowIfNull(linked);
        var model = Read(glb);
        var nodes = model.LogicalNodes.ToDictionary(NameOf, StringComparer.Ordinal);
        foreach (var node in model.LogicalNodes)
        {
            // Nameless nodes get the name the app gives them, so the descriptor can point at them.
            node.Name = NameOf(node);
        }
        foreach (var name in linked)
        {
            nodes[name].Extras = new JsonObject { ["collider"] = "box" };
        }
        for (var i = 0; i < animated.Count; i++)
        {
            nodes[animated[i]].Name = $"Logo{i + 1}";
        }
        return model.WriteGLB().ToArray();
    }

    public static string NameOf(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name;
    }

    private static ModelRoot Read(byte[] glb)
    {
        try
        {
            return ModelRoot.ParseGLB(glb, Reading);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw AdminException.Invalid("El modelo no es un glTF binario válido: " + e.Message);
        }
    }
}
