using System.Runtime.CompilerServices;
using Feria.App.Core;
using Feria.Engine;
using Feria.Engine.Logging;
using Feria.Engine.Net;
using Feria.Engine.Scenes;

namespace Feria.App;

/// <summary>
/// The app assembled on an engine: its settings, its persistent storage and the scenes of its build.
/// Behaviours reach it through <see cref="Of"/>.
/// </summary>
public sealed class FeriaApp
{
    private static readonly ConditionalWeakTable<EngineRuntime, FeriaApp> Apps = [];

    private FeriaApp(EngineRuntime engine, AppSettings settings, LocalStorage storage, HttpSession http)
    {
        Engine = engine;
        Settings = settings;
        Storage = storage;
        Http = http;
        Exchange = new ContentExchange(http, storage, engine.Log);
        Pictures = new PictureCache(storage.Files, engine.Log, engine.Clock);
    }

    public EngineRuntime Engine { get; }

    public AppSettings Settings { get; }

    public LocalStorage Storage { get; }

    /// <summary>The device the main scene runs on; scripted until the host gives a real one.</summary>
    public ScenePlatform Platform { get; private set; } = new ScriptedScenePlatform();

    /// <summary>Takes the device for the scenes loaded from now on; its AR engine becomes the engine's.</summary>
    public void UsePlatform(ScenePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Platform = platform;
        Engine.AR = platform.ArEngine;
    }

    /// <summary>The app's one HTTP session: its cookie ties the content server's GET to the POST before it.</summary>
    public HttpSession Http { get; }

    /// <summary>The content server's POST and GET over <see cref="Http"/>.</summary>
    public ContentExchange Exchange { get; }

    /// <summary>The downloaded pictures kept on the device, whole ones only.</summary>
    public PictureCache Pictures { get; }

    /// <summary>
    /// One line telling how to walk and look around the camera's room (a virtual camera), shown in the AR view until
    /// the visitor first moves; none: not shown. Scenes loaded after it is cleared show it no more.
    /// </summary>
    public string? WalkHint { get; set; }

    /// <summary>The scene object that shows <see cref="WalkHint"/>.</summary>
    public const string WalkHintObject = "WalkHint";

    /// <summary>The visitor moved: the walking hint goes, in this scene and the next ones.</summary>
    public void DismissWalkHint()
    {
        WalkHint = null;
        Engine.Scenes.Active?.Find(WalkHintObject)?.SetActive(false);
    }

    /// <summary>
    /// Checks the data directory, opens the storage and registers the build; the main scene is build index 0.
    /// </summary>
    /// <param name="mainScene">Build index 0: the app's main scene, or one a test stages.</param>
    /// <exception cref="Feria.Engine.Storage.DataDirectoryUnavailableException">The data directory cannot be used.</exception>
    public static FeriaApp Create(AppSettings settings, SceneDefinition mainScene, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(mainScene);
        settings.DataDirectory.EnsureWritable();
        var engine = new EngineRuntime(log);
        var http = new HttpSession(engine.MainThread, new WebSettings
        {
            TrustedCertificateFile = settings.TrustedCertificateFile,
            Timeout = settings.RequestTimeout,
            ServerReady = settings.ServerReady,
            AllowsPlainHttp = settings.AllowsPlainHttp,
        });
        engine.Quitting += http.Dispose;
        var app = new FeriaApp(engine, settings, LocalStorage.Open(settings.DataDirectory, engine), http);
        Apps.Add(engine, app);
        engine.AR ??= app.Platform.ArEngine;
        engine.Scenes.Register(mainScene);
        return app;
    }

    /// <summary>The app an engine runs.</summary>
    public static FeriaApp Of(EngineRuntime engine)
        => Apps.TryGetValue(engine, out var app) ? app : throw new InvalidOperationException("This engine runs no Feria app.");

    public void LoadMainScene() => Engine.Scenes.LoadImmediately(0);
}
