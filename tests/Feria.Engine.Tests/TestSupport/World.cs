/*
 * Sets up the engine, scene and frame runner that tests share, in the order they depend on each
 * other.
 */
using Feria.Engine.Frame;
using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.TestSupport;

/// <summary>An engine with one empty scene loaded, stepped at 60 frames per second.</summary>
internal sealed class World
{
    public World(Action<Scene>? build = null)
    {
        Engine = new EngineRuntime();
        // Without a build action the scene starts empty. It is the first one registered, hence
        // index 0 below.
        Engine.Scenes.Register(SceneDefinition.Of("Main", build ?? (_ => { })));
        Scene = Engine.Scenes.LoadImmediately(0);
        Runner = new FrameRunner(Engine);
    }

    public EngineRuntime Engine { get; }

    public Scene Scene { get; }

    public FrameRunner Runner { get; }

    public T Add<T>(string name, SceneObject? parent = null) where T : Component, new()
        => Scene.Create(name, parent).AddComponent<T>();
}
