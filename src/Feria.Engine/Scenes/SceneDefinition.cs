namespace Feria.Engine.Scenes;

/// <summary>
/// A scene of the build: its name and the code that fills it. The builder yields its own progress (0 to 1)
/// between steps, so an asynchronous load can spread the work over frames.
/// </summary>
public sealed record SceneDefinition(string Name, Func<Scene, IEnumerable<double>> Build)
{
    /// <summary>A scene built in one step.</summary>
    public static SceneDefinition Of(string name, Action<Scene> build)
        => new(name, scene => OneStep(scene, build));

    private static IEnumerable<double> OneStep(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield return 1;
    }
}
