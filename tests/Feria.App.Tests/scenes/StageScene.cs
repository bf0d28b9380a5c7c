using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Tests.Scenes;

/// <summary>An empty stage in place of the main scene, for fixtures that place only the objects they test.</summary>
internal static class StageScene
{
    public static SceneDefinition Definition { get; } = SceneDefinition.Of("Stage", scene => scene.Create("EventSystem").AddComponent<UIEventSystem>());
}
