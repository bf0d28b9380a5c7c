/*
 * Runs the app's real main scene in tests, with the device, browser and vibration replaced by
 * scripted or recording ones. Tests step frames through Runner and then look up objects or
 * behaviours in the active scene. Lookups are repeated at each call, so they follow a scene
 * reload.
 */
using Feria.App.Core;
using Feria.App.Scenes;
using Feria.App.Shell;
using Feria.Engine;
using Feria.Engine.Frame;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.Storage;

namespace Feria.App.Tests.Scenes;

/// <summary>The app's real main scene over a scripted device, in a fresh data directory.</summary>
internal sealed class MainStage : IDisposable
{
    private readonly string _dataPath = Directory.CreateTempSubdirectory("feria-main-").FullName;

    public MainStage(string contentServerHost = "127.0.0.1:9", string? trustedCertificate = null)
    {
        // The platform and the recording services are put in place before LoadMainScene, so the
        // scene is built and started on them.
        App = MainScene.CreateApp(new AppSettings(new DataDirectory(_dataPath), contentServerHost, trustedCertificate));
        App.UsePlatform(Platform);
        Engine.Services.Browser = Browser;
        Engine.Services.Vibration = Vibration;
        App.LoadMainScene();
        Runner = new FrameRunner(Engine);
    }

    public FeriaApp App { get; }

    public EngineRuntime Engine => App.Engine;

    public LocalStorage Storage => App.Storage;

    public string DataPath => _dataPath;

    public ScriptedScenePlatform Platform { get; } = new();

    public FrameRunner Runner { get; }

    public RecordingBrowser Browser { get; } = new();

    public RecordingVibration Vibration { get; } = new();

    public Scene Scene => Engine.ActiveScene;

    /// <summary>
    /// Finds inactive ones too, and throws unless the scene holds exactly one.
    /// </summary>
    public T One<T>() where T : class => Scene.FindAllByType<T>(includeInactive: true).Single();

    public MenuManager Menu => One<MenuManager>();

    public WalkTrought Walk => One<WalkTrought>();

    /// <summary>Errors the engine logged: a step, handler or task that failed.</summary>
    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));

    /// <summary>
    /// Searches hidden objects as well; a missing or a duplicate name throws.
    /// </summary>
    public SceneObject Named(string name)
        => Scene.Roots.SelectMany(r => r.SelfAndDescendants()).Single(o => o.Name == name);

    public void Dispose()
    {
        // The engine stops before its data directory is deleted.
        Engine.Quit();
        Directory.Delete(_dataPath, recursive: true);
    }
}
