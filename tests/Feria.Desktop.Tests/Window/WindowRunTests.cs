/*
 * Runs the app in a child process for each test and judges it by exit code, console text and saved
 * screenshots. A test passes its script to Feria, which writes it to the temporary folder, starts
 * the app there and returns once the process has ended. Screenshot paths in the scripts are
 * relative, so the pictures land in that same folder and are loaded from it. The tests that look
 * at a picture's content count differing pixels against a threshold instead of matching a stored
 * image.
 */
using System.Diagnostics;
using Feria.Desktop.Tests.TestSupport;

namespace Feria.Desktop.Tests.Window;

/// <summary>The app as a person starts it: its own process, a window on the test's display.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRunTests(XvfbDisplay display) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so data and screenshots of one run
    /// never reach the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-run-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Blocks until the app has ended. A failing script comes back as an exit code and error text
    /// for the caller to judge; only an app that does not end in time fails in here.
    /// </summary>
    private (int Exit, string Output, string Errors) Feria(string script)
    {
        var scriptPath = Path.Combine(_folder, "guion.txt");
        File.WriteAllText(scriptPath, script);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _folder,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "feria.dll"), "--data-dir", Path.Combine(_folder, "datos"), "--script", scriptPath, "--frames", "600", "--server-data-dir", SeededServerFolder.Get() })
        {
            info.ArgumentList.Add(argument);
        }
        info.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(info)!;
        // Must start before the blocking read of standard output, or an app that fills the error
        // pipe would stall and never close its output.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the app ends by itself");
        return (process.ExitCode, output, errors.Result);
    }

    [Fact]
    public void Opens_the_main_scene_takes_a_screenshot_and_closes_with_exit_code_0()
    {
        var (exit, output, errors) = Feria("wait 5 frames\nscreenshot capturas/inicio.png\nexpect-visible EventSystem\nquit\n");

        Assert.True(exit == 0, $"exit {exit}: {errors}");
        Assert.Contains("Escena \"Main\"", output);
        var shot = Screenshot.Load(Path.Combine(_folder, "capturas", "inicio.png"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    [Fact]
    public void A_failed_check_in_the_window_exits_non_zero_naming_its_line()
    {
        // The failing check is the second line of the script, which is the number the message has
        // to name.
        var (exit, _, errors) = Feria("wait 2 frames\nexpect-text EventSystem \"Hola\"\nquit\n");

        Assert.Equal(1, exit);
        Assert.Contains("Línea 2: se esperaba el texto \"Hola\" en 'EventSystem', pero no tiene ninguna etiqueta.", errors);
    }

    [Fact]
    public void The_virtual_camera_in_the_demo_room_is_the_background_and_turns_with_the_script()
    {
        // The one frame after the turn gives the window a chance to draw the new view before the
        // second screenshot.
        var (exit, output, errors) = Feria("wait 2 frames\ntap BtnOmitir\nwait 10 frames\nscreenshot antes.png\ncamera turn 180\nwait 1 frames\nscreenshot despues.png\nquit\n");

        Assert.True(exit == 0, $"exit {exit}: {errors}");
        Assert.Contains("Servidor de contenidos integrado con la feria de demostración: https://127.0.0.1:", output);
        var before = Screenshot.Load(Path.Combine(_folder, "antes.png"));
        var after = Screenshot.Load(Path.Combine(_folder, "despues.png"));
        var black = new Raylib_cs.Color(0, 0, 0, 255);
        // Half of the window's 518,400 pixels is 259,200; more than that many must differ from
        // black.
        Assert.True(before.CountDiffering(0, 0, 540, 960, black) > 540 * 960 / 2, "the camera picture covers the window");
        var changed = 0;
        // Sampling every eighth pixel gives 120 rows and 68 columns (x runs from 0 to 536), which
        // is where the 68 * 120 = 8,160 samples below come from.
        for (var y = 0; y < 960; y += 8)
        {
            for (var x = 0; x < 540; x += 8)
            {
                var (a, b) = (before[x, y], after[x, y]);
                // Byte channels are subtracted as int, so a darker second picture gives a negative
                // difference and no wrap-around. A shift of 10 in all three channels sums to 30
                // and does not count yet; 31 does.
                changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30 ? 1 : 0;
            }
        }
        // A quarter of the samples is 2,040, so at least 2,041 have to change.
        Assert.True(changed > 68 * 120 / 4, $"the view turned ({changed} of {68 * 120} samples changed)");
    }

    [Fact]
    public void Walking_up_to_the_3d_exhibitors_poster_draws_its_model_over_the_logo()
    {
        // Looking at the QR poster first, so the arrival before the logo is recognised can be filmed.
        var (exit, _, errors) = Feria("camera poster QR\nwait 2 frames\ntap BtnOmitir\nwait 10 frames\ncamera poster \"Café Altamira\" 1.3\n"
            + "screenshot llegada.png\nwait-for Model\nwait 10 frames\nscreenshot modelo.png\nquit\n");

        Assert.True(exit == 0, $"exit {exit}: {errors}");
        var arrived = Screenshot.Load(Path.Combine(_folder, "llegada.png"));
        var shown = Screenshot.Load(Path.Combine(_folder, "modelo.png"));
        // The logo is in the middle of the window in both; the model stands on it in the second.
        var (x, y, width, height) = (170, 360, 200, 140);
        var changed = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                var (a, b) = (arrived[i, j], shown[i, j]);
                changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60 ? 1 : 0;
            }
        }
        // One twentieth of the 28,000 pixels in the region is 1,400. The model need not fill the
        // region, but it has to change more pixels than that.
        Assert.True(changed > width * height / 20, $"the model changed the logo's region ({changed} of {width * height} pixels)");
    }
}
