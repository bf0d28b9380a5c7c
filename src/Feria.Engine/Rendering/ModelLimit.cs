namespace Feria.Engine.Rendering;

/// <summary>What a model may hold at most; the app, the bundle tool and the server's uploads check the same.</summary>
public enum ModelLimit
{
    /// <summary>Levels of nodes under the scene.</summary>
    Depth,

    /// <summary>Nodes in all.</summary>
    Nodes,

    /// <summary>Vertices of all meshes.</summary>
    Vertices,
}

/// <summary>A model past one of its limits: a <see cref="FormatException"/> like any other model the app cannot show.</summary>
public sealed class ModelLimitException(string model, ModelLimit limit, long found)
    : FormatException($"'{model}' has {found} {Noun(limit)}, more than the {MaximumOf(limit)} a model may have.")
{
    public const int MaxDepth = 128;
    public const int MaxNodes = 10_000;
    public const int MaxVertices = 2_000_000;

    public ModelLimit Limit { get; } = limit;

    public long Found { get; } = found;

    public long Maximum => MaximumOf(Limit);

    public static long MaximumOf(ModelLimit limit) => limit switch
    {
        ModelLimit.Depth => MaxDepth,
        ModelLimit.Nodes => MaxNodes,
        _ => MaxVertices,
    };

    private static string Noun(ModelLimit limit) => limit switch
    {
        ModelLimit.Depth => "levels of nodes",
        ModelLimit.Nodes => "nodes",
        _ => "vertices",
    };
}
