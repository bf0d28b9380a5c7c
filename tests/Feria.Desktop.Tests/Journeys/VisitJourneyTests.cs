using System.Diagnostics;
using Feria.Desktop.Tests.TestSupport;

namespace Feria.Desktop.Tests.Journeys;

/// <summary>
/// A visitor's whole visit on the real device: the feria executable in a window, the virtual camera in the demo
/// show's hall, the embedded server, the AR engine and the code decoder over the camera's pictures. The journeys are
/// the scripts beside this file; what the system opener is handed (pages, the e-mail) is written down by a stand-in.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VisitJourneyTests(XvfbDisplay display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-visit-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Opened => Path.Combine(_folder, "abiertos.txt");

    private (int Exit, string Output, string Errors) Visit(string journey)
    {
        // The system opener's stand-in: each argument on a line of its own.
        var bin = Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{Opened}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _folder };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "feria.dll"), "--data-dir", Path.Combine(_folder, "datos"),
            "--script", Path.Combine(AppContext.BaseDirectory, "Journeys", journey), "--server-data-dir", SeededServerFolder.Get() })
        {
            info.ArgumentList.Add(argument);
        }
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "the app ends by itself");
        return (process.ExitCode, output, errors.Result);
    }

    private Screenshot Shot(string name) => Screenshot.Load(Path.Combine(_folder, name));

    private string[] OpenedLines => File.Exists(Opened) ? File.ReadAllLines(Opened) : [];

    [Fact]
    public void At_the_3d_exhibitors_banner_its_stand_stands_upright_its_parts_answer_and_its_canvas_shares_a_screenshot()
    {
        var (exit, output, errors) = Visit("stand.txt");

        Assert.True(exit == 0, $"exit {exit}: {errors}\n{Tail(output)}");
        // The stand's back wall (the exhibitor's main colour) stands above its counter (the dark one) and both
        // cover a good share of the window: upright and large, not lying flat and small.
        var stand = Shot("stand.png");
        var (wall, wallY) = Colour(stand, new(140, 82, 45));
        var (counter, counterY) = Colour(stand, new(62, 35, 20));
        Assert.True(wall + counter > stand.Width * stand.Height / 5, $"the stand covers a good share of the window ({wall} + {counter} pixels)");
        Assert.True(wallY < counterY, $"the back wall stands above the counter ({wallY:0} over {counterY:0})");
        // The pinch shrinks and grows it (within bounds, a quarter to four times: unit tested), a double tap gives
        // back the size it was shown at.
        var shown = wall + counter;
        int Covered(string shot) => Colour(Shot(shot), new(140, 82, 45)).Count + Colour(Shot(shot), new(62, 35, 20)).Count;
        var (small, large, restored) = (Covered("small.png"), Covered("large.png"), Covered("restored.png"));
        Assert.True(small < shown / 2, $"pinched smaller ({small} of {shown} pixels)");
        Assert.True(large > shown * 3 / 2, $"pinched larger ({large} of {shown} pixels)");
        Assert.True(Math.Abs(restored - shown) < shown * 15 / 100, $"its size back ({restored} of {shown} pixels)");
        Assert.Contains("https://feria.example/expositores/cafe-altamira", OpenedLines);
        Assert.Contains(OpenedLines, line => line.EndsWith(".eml", StringComparison.Ordinal));
    }

    [Fact]
    public void At_every_other_exhibitors_banner_its_own_content_shows_and_its_stand_canvas_follows()
    {
        var (exit, output, errors) = Visit("exhibitors.txt");

        Assert.True(exit == 0, $"exit {exit}: {errors}\n{Tail(output)}");
        // Each picture stand shows its own picture (the exhibitors' inks differ), a little wider than its banner:
        // its dark side panels and logo cover far more of the window than the banner's logo alone would.
        foreach (var (shot, own, other) in new (string, Raylib_cs.Color, Raylib_cs.Color)[]
        {
            ("olivares.png", new(39, 63, 24), new(77, 13, 34)),
            ("bodegas.png", new(77, 13, 34), new(39, 63, 24)),
        })
        {
            var picture = Shot(shot);
            var (ownInk, _) = Colour(picture, own, 50);
            var (otherInk, _) = Colour(picture, other, 50);
            Assert.True(ownInk > picture.Width * picture.Height / 50, $"{shot}: the stand picture is large ({ownInk} pixels of its ink)");
            Assert.True(otherInk == 0, $"{shot}: no other exhibitor's picture ({otherInk} pixels of another ink)");
        }
        // The second 3D stand stands upright and large too, and its linked part opens its own page.
        var stand = Shot("trigo.png");
        var (wall, wallY) = Colour(stand, new(154, 105, 30), 50);
        var (counter, counterY) = Colour(stand, new(83, 45, 8), 50);
        Assert.True(wall + counter > stand.Width * stand.Height / 10, $"the stand covers a good share of the window ({wall} + {counter} pixels)");
        Assert.True(wallY < counterY, $"the back wall stands above the counter ({wallY:0} over {counterY:0})");
        // One tap, one page.
        Assert.Single(OpenedLines, line => line == "https://feria.example/expositores/trigo-de-oro");
        // The video opens in the browser; a kind the app does not know said so (the script waited for the message).
        Assert.Single(OpenedLines, line => line == "https://feria.example/videos/tecnonube.mp4");
        Assert.DoesNotContain(OpenedLines, line => line.Contains("lacteos", StringComparison.Ordinal));
        // The stand canvas shows the exhibitor's own picture, never the one before it: after the video and the
        // unknown kind (no picture of their own) it shows the placeholder, not Olivares' stand.
        foreach (var shot in new[] { "tecnonube-canvas.png", "lacteos-canvas.png" })
        {
            var (olivares, _) = Colour(Shot(shot), new(46, 74, 28), 50);
            Assert.True(olivares == 0, $"{shot}: {olivares} pixels of the previous exhibitor's stand");
        }
    }

    [Fact]
    public void Codes_on_the_boxes_and_posters_are_read_one_after_another()
    {
        var (exit, output, errors) = Visit("codes.txt");

        Assert.True(exit == 0, $"exit {exit}: {errors}\n{Tail(output)}");
        var read = output.Split('\n').Where(l => l.StartsWith("Scanned ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        Assert.Equal(["Scanned CB   : 8412345000010", "Scanned CB   : 8412345000027", "Scanned QR: https://feria.example/",
            "Scanned QR: https://feria.example/productos/8412345000010"], read);
        Assert.Equal(["https://feria.example/", "https://feria.example/productos/8412345000010"], OpenedLines);
        Assert.DoesNotContain("No hay elementos que mostrar", output);
        // The Café box carries its logo: in the code modes the AR engine is off and no logo's record is asked for.
        Assert.DoesNotContain("Form upload complete! Id:", output);
    }

    [Fact]
    public void Clearing_everything_downloaded_and_walking_up_again_shows_the_stand_again()
    {
        var (exit, output, errors) = Visit("again.txt");

        Assert.True(exit == 0, $"exit {exit}: {errors}\n{Tail(output)}");
        // The stand's record is read again after the clearing and its bundle fetched anew.
        Assert.True(output.Split('\n').Count(l => l.StartsWith("It's 3D Android: ", StringComparison.Ordinal)) >= 2, Tail(output));
    }

    /// <summary>How many pixels are near a colour, and their mean height (from the top).</summary>
    private static (int Count, double MeanY) Colour(Screenshot shot, Raylib_cs.Color colour, int tolerance = 70)
    {
        var (count, sumY) = (0, 0.0);
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var c = shot[x, y];
                if (Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) < tolerance)
                {
                    count++;
                    sumY += y;
                }
            }
        }
        return (count, count == 0 ? double.NaN : sumY / count);
    }

    private static string Tail(string output) => output[^Math.Min(output.Length, 3000)..];
}
