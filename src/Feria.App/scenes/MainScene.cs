using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Scenes;

/// <summary>
/// The main scene (build index 0), to which every reload returns. It holds the screens of the app; each
/// subsystem adds its objects here as it is built.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    public static SceneDefinition Definition { get; } = SceneDefinition.Of(Name, Build);

    private static void Build(Scene scene)
    {
        var events = scene.Create("EventSystem");
        events.AddComponent<UIEventSystem>();
    }
}
