using Feria.Engine.Rendering;

namespace Feria.Server.Bundles;

/// <summary>The exhibitor's reason, in Spanish, for a model past one of the limits the app reads models under.</summary>
public static class ModelLimitText
{
    public static string Of(ModelLimitException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.Limit switch
        {
            ModelLimit.Depth => $"El modelo anida sus nodos {error.Found} niveles; la app admite como mucho {error.Maximum}.",
            ModelLimit.Nodes => $"El modelo tiene {error.Found} nodos; la app admite como mucho {error.Maximum}.",
            _ => $"El modelo tiene {error.Found} vértices; la app admite como mucho {error.Maximum}.",
        };
    }
}
