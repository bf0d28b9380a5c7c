/*
 * Turns the argument array into one HostOptions and hands it to AppRun.Execute, whose answer
 * becomes the exit code. Control passes through two stages of checking: the parser rejects unknown
 * options and values of the wrong type, then the code here checks ranges and turns the server and
 * camera texts into choices. The second stage signals bad input with FormatException, caught in a
 * single place. Help and version requests are answered between the two stages, so they start no
 * run.
 */
using System.CommandLine;
using Feria.Desktop.Cameras;
using Feria.Desktop.Server;

namespace Feria.Desktop;

/// <summary>
/// The app's command line. With no option: the demo, on the embedded content server with the virtual camera.
/// Input that cannot be used ends with its message and exit code 2, before anything opens.
/// </summary>
public static class CommandLine
{
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder of the app's persistent data (default: FERIA_DATA_DIR, else the user's data folder for Feria).",
        };
        // Nullable so that a missing option stays apart from 0: null leaves the length of the run
        // to the defaults described here.
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after this many frames (default: run until the window is closed; headless: 180).",
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run the scene without a window: nothing is drawn, screen captures fail.",
        };
        var script = new Option<string?>("--script")
        {
            Description = "Play an automation script (see docs/automation.md); a failed check ends the run with exit code 1.",
        };
        var server = new Option<string?>("--server")
        {
            Description = "A content server's https address instead of the embedded one with the demo trade show.",
        };
        var trustCert = new Option<string?>("--trust-cert")
        {
            Description = "A certificate file (PEM or DER) trusted for --server besides the system's; host names are still checked.",
        };
        var serverDataDir = new Option<string?>("--server-data-dir")
        {
            Description = "The embedded server's data folder (default: 'servidor' in the app's data folder); seeded once.",
        };
        // Kept as raw text, since CameraChoice.Parse decides what is valid; the default must
        // therefore be a text it accepts.
        var camera = new Option<string>("--camera")
        {
            Description = "virtual (default), webcam, webcam:N or file:PATH (a picture or a video, looped).",
            DefaultValueFactory = _ => "virtual",
        };
        var scripted = new Option<bool>("--scripted")
        {
            Description = "A scripted device: recognitions, tracking and codes come from the script's recognize, track and code lines, not from the camera.",
        };
        var tour = new Option<bool>("--tour")
        {
            Description = "Without a window: the virtual camera visits every poster of the room and the run tells what was recognised and shown.",
        };
        var memoryLimit = new Option<int>("--memory-limit")
        {
            Description = $"Megabytes in use past which the app is told of low memory (default {HostOptions.DefaultMemoryLimitMegabytes}).",
            DefaultValueFactory = _ => HostOptions.DefaultMemoryLimitMegabytes,
        };

        // An option must be in this list for the parser to know it; declaring it above is not
        // enough.
        var root = new RootCommand("Feria: the visitor's app of a virtual trade show.")
        {
            dataDir, frames, headless, script, server, trustCert, serverDataDir, camera, scripted, tour, memoryLimit,
        };
        var parse = root.Parse(args);
        // Comes before the check of the action, because the parser also sets an action for input
        // with errors, and invoking that would bypass BadInput.
        if (parse.Errors.Count > 0)
        {
            foreach (var error in parse.Errors)
            {
                errors.WriteLine(error.Message);
            }
            return AppRun.BadInput;
        }
        // The root command has no action of its own: one here is --help or --version.
        if (parse.Action is not null)
        {
            return parse.Invoke(new InvocationConfiguration { Output = output, Error = errors });
        }

        HostOptions options;
        try
        {
            var count = parse.GetValue(frames);
            var megabytes = parse.GetValue(memoryLimit);
            // The pattern is false for null, so a missing option passes, as does 0; -1 is refused.
            if (count is < 0)
            {
                throw new FormatException("--frames no puede ser negativo.");
            }
            if (megabytes <= 0)
            {
                throw new FormatException("--memory-limit necesita un número de megabytes mayor que cero.");
            }
            var touring = parse.GetValue(tour);
            // A tour forces headless, so --tour alone is enough. The initialisers run in order,
            // and the first FormatException ends them, so one message is shown even if several
            // values are bad. The 1024L makes the product a long: 4096 megabytes give
            // 4,294,967,296 bytes, too many for an int.
            options = new HostOptions(parse.GetValue(dataDir), count, parse.GetValue(headless) || touring, parse.GetValue(script))
            {
                Server = ContentServerChoice.FromCommandLine(parse.GetValue(server), parse.GetValue(trustCert), parse.GetValue(serverDataDir)),
                Camera = CameraChoice.Parse(parse.GetRequiredValue(camera)),
                Scripted = parse.GetValue(scripted),
                Tour = touring,
                MemoryLimitBytes = megabytes * 1024L * 1024,
            };
        }
        catch (FormatException error)
        {
            errors.WriteLine(error.Message);
            return AppRun.BadInput;
        }
        // Outside the try, so a FormatException thrown during the run is not reported as bad
        // input.
        return AppRun.Execute(options, output, errors);
    }
}
