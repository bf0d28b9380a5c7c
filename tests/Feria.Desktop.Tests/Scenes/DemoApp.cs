using Feria.App;
using Feria.App.Core;
using Feria.App.Scenes;
using Feria.Desktop.Server;
using Feria.Desktop.Tests.TestSupport;
using Feria.Engine;
using Feria.Engine.AR;
using Feria.Engine.AR.Scripted;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.Storage;
using Feria.Server.Demo;

namespace Feria.Desktop.Tests.Scenes;

/// <summary>
/// The app's real main scene on a scripted device, in a fresh data directory, connected to an embedded server
/// with the demo trade show; the host that runs its frames is the test's.
/// </summary>
internal sealed class DemoApp : IAsyncDisposable
{
    /// <summary>The exhibitor whose logo brings a 3D stand.</summary>
    public const string ModelExhibitor = "cafe-altamira";

    public const string ModelExhibitorName = "Café Altamira";

    private readonly string _dataPath = Directory.CreateTempSubdirectory("feria-demo-app-").FullName;

    private DemoApp(EmbeddedServer server)
    {
        Server = server;
        App = MainScene.CreateApp(new AppSettings(new DataDirectory(_dataPath), server.Host, server.CertificateFile));
        App.UsePlatform(Platform);
        Engine.Services.Browser = Browser;
        Engine.Services.Vibration = Vibration;
        Engine.Services.Mail = Mail;
        App.LoadMainScene();
    }

    public EmbeddedServer Server { get; }

    public FeriaApp App { get; }

    public EngineRuntime Engine => App.Engine;

    public ScriptedScenePlatform Platform { get; } = new();

    public RecordingBrowser Browser { get; } = new();

    public RecordingVibration Vibration { get; } = new();

    public RecordingMail Mail { get; } = new();

    public Scene Scene => Engine.ActiveScene;

    public string DataPath => _dataPath;

    public static async Task<DemoApp> StartAsync()
        => new(await EmbeddedServer.StartAsync(await SeededServerFolder.GetAsync(), port: 0));

    public static CloudRecognitionResult ModelLogo { get; } =
        new(ModelExhibitorName, DemoShow.TargetIdOf(ModelExhibitor), $"{{\"expositor\":\"{ModelExhibitor}\"}}", 5);

    public SceneObject Named(string name) => Scene.Roots.SelectMany(r => r.SelfAndDescendants()).Single(o => o.Name == name);

    public bool Shown(string name) => Named(name).ActiveInHierarchy;

    public T One<T>() where T : class => Scene.FindAllByType<T>(includeInactive: true).Single();

    /// <summary>The scripted cloud recognition reports the logo; false when recognition was not ready.</summary>
    public bool Recognise(CloudRecognitionResult logo) => One<ScriptedCloudRecognition>().Inject(logo);

    public void Track(TrackingStatus status) => One<ScriptedTrackable>().SetStatus(status);

    /// <summary>Errors the engine logged: a step, handler or task that failed.</summary>
    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));

    public string LastLog(int lines = 15) => string.Join("\n", Engine.Log.Lines.TakeLast(lines));

    public async ValueTask DisposeAsync()
    {
        Engine.Quit();
        await Server.DisposeAsync();
        Directory.Delete(_dataPath, recursive: true);
    }
}
