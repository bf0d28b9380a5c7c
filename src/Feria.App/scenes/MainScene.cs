using Feria.Engine.Logging;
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

    /// <summary>The app on a new engine with this scene as build index 0.</summary>
    public static FeriaApp CreateApp(AppSettings settings, Log? log = null) => FeriaApp.Create(settings, Definition, log);

    /// <summary>
    /// Starts painting the scene's pictures on worker threads; a host that calls it first thing finds them
    /// painted when it loads the scene.
    /// </summary>
    public static void StartPaintingPictures() => _ = Task.Run(Pictures.ShellPictures.PaintAll);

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
