using Feria.Engine.Scenes;

namespace Feria.App.Scenes;

/// <summary>
/// The main scene (build index 0), to which every reload returns: every screen of the app with its configured
/// objects, texts, pictures and control bindings, laid out for a portrait phone and anchored to scale to any window.
/// Built over several steps, so a reload shows its percentage.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static IEnumerable<double> Build(Scene scene)
    {
        var builder = new MainSceneBuilder(scene);
        builder.BuildArRoad();
        yield return 0.25;
        builder.BuildStandScreens();
        yield return 0.5;
        builder.BuildScanner();
        yield return 0.75;
        builder.BuildMenu();
        builder.BuildWalkthrough();
        yield return 1;
    }
}
