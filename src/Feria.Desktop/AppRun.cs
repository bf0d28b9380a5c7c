using System.Diagnostics;
using Feria.App;
using Feria.Desktop.Automation;
using Feria.Desktop.Window;
using Feria.Engine.Logging;
using Feria.Engine.Storage;

namespace Feria.Desktop;

/// <summary>
/// One run of the app: reads the script (all of it, before anything runs), opens the data directory, loads the
/// main scene and runs frames in the window or headless until the window closes, the app quits, the frame count
/// is reached or a script's check fails. Exit codes: 0 done, 1 a script's check failed, 2 unusable input.
/// </summary>
public static class AppRun
{
    public const int Done = 0;
    public const int CheckFailed = 1;
    public const int BadInput = 2;

    public static int Execute(HostOptions options, TextWriter output, TextWriter errors, Func<Feria.Engine.Engine, IFrameHost>? openHost = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            try
            {
                script = ScriptParser.Parse(File.ReadAllText(scriptPath));
            }
            catch (ScriptSyntaxException error)
            {
                errors.WriteLine($"El guion '{scriptPath}' no se puede ejecutar:");
                errors.WriteLine(error.Message);
                return BadInput;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"No se puede leer el guion '{scriptPath}': {error.Message}");
                return BadInput;
            }
        }

        FeriaApp app;
        try
        {
            var directory = options.DataDirectory is { } path ? new DataDirectory(path) : DataDirectory.Default();
            app = FeriaApp.Create(new AppSettings(directory), new Log(output));
        }
        catch (DataDirectoryUnavailableException error)
        {
            errors.WriteLine(error.Message);
            return BadInput;
        }

        output.WriteLine($"Carpeta de datos: {app.Settings.DataDirectory.Path}");
        app.LoadMainScene();
        var engine = app.Engine;
        var frames = options.Frames ?? (options.Headless ? HostOptions.DefaultHeadlessFrames : long.MaxValue);
        var clock = Stopwatch.StartNew();
        var exit = Done;
        using (var host = openHost?.Invoke(engine) ?? (options.Headless ? new HeadlessHost(engine) : new WindowHost(engine)))
        {
            var player = script is null ? null : new ScriptPlayer(script, engine, host.Script);
            for (var frame = 0L; frame < frames && !host.Closing; frame++)
            {
                if (player?.BeforeFrame() is ScriptOutcome.Failed failed)
                {
                    errors.WriteLine(failed.Message);
                    exit = CheckFailed;
                    break;
                }
                if (host.Closing)
                {
                    break;
                }
                host.RunFrame();
            }
            engine.Quit();
        }

        var scene = engine.ActiveScene;
        output.WriteLine($"Escena \"{scene.Name}\" (índice {scene.BuildIndex}): {engine.Clock.FrameCount} fotogramas en {clock.Elapsed.TotalSeconds:0.0} s, {scene.Roots.Count} objetos raíz.");
        return exit;
    }
}
