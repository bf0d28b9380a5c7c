namespace Feria.Engine.Bundles;

/// <summary>What a bundle asset is loaded as.</summary>
public enum AssetKind
{
    /// <summary>A glTF 2.0 binary model, loaded as a template of scene objects.</summary>
    Model,

    /// <summary>UTF-8 text, loaded as a <see cref="TextAsset"/>.</summary>
    Text,
}
