using Feria.Engine.Scenes;

namespace Feria.App.Ar;

/// <summary>A pre-made augmentation placed on the target of this name.</summary>
public sealed class AugmentationObject
{
    public string targetName = "";
    public SceneObject? augmentation;
}
