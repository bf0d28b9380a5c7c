/*
 * Starts feria.dll under dotnet as a child process on the injected Xvfb display and drives it with
 * a script from logo recognition to the stand screen. The script, the app's data directory and its
 * working directory share one temporary folder, which Dispose deletes when the test is over. The
 * verdict is drawn from outside the process: its exit code, its standard output and its standard
 * error.
 */
using System.Diagnostics;
using Feria.Desktop.Tests.Scenes;
using Feria.Desktop.Tests.TestSupport;

namespace Feria.Desktop.Tests.Window;

/// <summary>The feria executable in a window on the demo show, through a logo's whole road, and how it ends.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRoadRunTests(XvfbDisplay display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-road-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_3d_exhibitors_road_in_the_window_ends_with_exit_code_0()
    {
        // Order matters here: Logo1 is tapped only after wait-for has seen it, and the stand is
        // checked three frames after the target drops to no-pose.
        var script = $"""
            wait 2 frames
            tap BtnOmitir
            wait 3 frames
            recognize "{DemoApp.ModelExhibitorName}" {DemoApp.ModelLogo.UniqueTargetId} metadata '{DemoApp.ModelLogo.MetaData}'
            track ImageTarget tracked
            wait-for Logo1
            tap Logo1
            wait 0.6 s
            pinch Model 60
            track ImageTarget no-pose
            wait 3 frames
            expect-visible StandBG
            expect-text StandTitle "Stand Virtual"
            quit
            """;
        var scriptPath = Path.Combine(_folder, "recorrido.txt");
        File.WriteAllText(scriptPath, script);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _folder };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "feria.dll"), "--data-dir", Path.Combine(_folder, "datos"), "--script", scriptPath, "--scripted", "--frames", "1200", "--server-data-dir", await SeededServerFolder.GetAsync() })
        {
            info.ArgumentList.Add(argument);
        }
        info.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read; otherwise a
        // full error pipe could block the app and leave this test waiting for output that never
        // ends.
        var errorsRead = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the app ends by itself");
        var errors = await errorsRead;

        // Math.Min keeps the slice in range: 300 characters of output are shown whole, 5,000 only
        // by their last 2,000.
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {errors}\n{output[^Math.Min(output.Length, 2000)..]}");
        Assert.DoesNotContain("Exception", output);
        Assert.Equal("", errors);
    }
}
