using Feria.App;
using Feria.App.Scenes;
using Feria.Desktop.Automation;
using Feria.Desktop.Cameras;
using Feria.Desktop.Platform;
using Feria.Desktop.Server;
using Feria.Desktop.Window;
using Feria.Engine.Storage;
using Feria.Server.Demo;

namespace Feria.Bench.Desktop;

/// <summary>
/// The app's main scene in the window, on the embedded demo show with the scripted device, walked as a visitor
/// does up to the 3D exhibitor's stand model playing its animation over the tracked logo, with the virtual camera
/// picture behind it.
/// </summary>
internal sealed class ModelShownRun : IDisposable
{
    private const string Exhibitor = "cafe-altamira";

    private static readonly string Walk = $$"""
        wait 2 frames
        tap BtnOmitir
        wait 3 frames
        recognize "Café Altamira" {{DemoShow.TargetIdOf(Exhibitor)}} metadata '{"expositor":"{{Exhibitor}}"}'
        track ImageTarget tracked
        wait 3 s
        expect-visible Logo1
        tap Logo1
        wait 1 s
        expect-visible Model
        """;

    private readonly ScriptedDevice _device = new();
    private readonly CameraFeed _camera;

    private ModelShownRun(EmbeddedServer server, string dataPath)
    {
        App = MainScene.CreateApp(new AppSettings(new DataDirectory(dataPath), server.Host, server.CertificateFile));
        App.UsePlatform(_device.Platform);
        App.LoadMainScene();
        Window = new WindowHost(App.Engine);
        _camera = new CameraFeed(CameraOpening.Open(new CameraChoice.Virtual(), () => CameraOpening.OpenVirtual(ShowCatalogue.Empty, "https://feria.example/"), App.Engine.Log.Info), _ => { });
        Window.Camera = _camera;
    }

    public FeriaApp App { get; }

    public WindowHost Window { get; }

    /// <summary>Opens the window and plays the walk; fails when the model is not shown at its end.</summary>
    public static ModelShownRun Open(EmbeddedServer server, string dataPath)
    {
        var run = new ModelShownRun(server, dataPath);
        var player = new ScriptPlayer(ScriptParser.Parse(Walk), run.App.Engine, run.Window, codes: run._device.Scripted.Decoder);
        while (player.BeforeFrame() is ScriptOutcome.Running)
        {
            run.Window.RunFrame();
        }
        if (player.Outcome is ScriptOutcome.Failed failed)
        {
            run.Dispose();
            throw new InvalidOperationException($"The walk to the model stopped at line {failed.Line}: {failed.Message}");
        }
        return run;
    }

    /// <summary>Closes the window; the scene stays loaded for headless ticks.</summary>
    public void CloseWindow()
    {
        Window.Camera = null;
        Window.Dispose();
    }

    public void Dispose()
    {
        CloseWindow();
        _camera.Dispose();
        _device.Dispose();
        App.Engine.Quit();
    }
}
