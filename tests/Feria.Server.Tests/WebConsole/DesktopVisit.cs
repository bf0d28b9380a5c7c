using System.Diagnostics;
using Feria.Server.Hosting;
using Feria.Server.Recognition;
using Feria.Server.Tests.Support;
using Feria.TestSupport;

namespace Feria.Server.Tests.WebConsole;

/// <summary>
/// A visitor with the desktop app: the feria executable in a window on a virtual display, on the real device (the
/// virtual camera in a hall of the server's show, the AR engine and the code decoder over its pictures), connected
/// to a running server over TLS as to any show's server, with the recognition key that server takes. What the app
/// hands the system opener (a linked page) is written down by a stand-in.
/// </summary>
internal static class DesktopVisit
{
    /// <summary>Only a deadline: a busy machine makes the app slow, and its script waits for what it needs.</summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(6);

    /// <summary>Plays <paramref name="script"/> (a file beside the tests) in <paramref name="folder"/>, where its screenshots land.</summary>
    public static async Task<DesktopRun> PlayAsync(
        RunningServer server, string clientKey, XvfbDisplay display, string script, string folder)
    {
        var https = server.App.Urls.Select(u => new Uri(u)).Single(u => u.Scheme == Uri.UriSchemeHttps);
        var opened = Path.Combine(folder, "abiertos.txt");
        var bin = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        await File.WriteAllTextAsync(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "feria.dll"), "--data-dir", Path.Combine(folder, "datos"),
            "--script", Path.Combine(AppContext.BaseDirectory, "WebConsole", script),
            "--server", https.GetLeftPart(UriPartial.Authority),
            "--trust-cert", Path.Combine(server.Settings.TlsDirectory, SelfSignedCertificate.PublicFileName),
        })
        {
            info.ArgumentList.Add(argument);
        }
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        info.Environment[RecognitionOptions.ClientKeySetting] = clientKey;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(Deadline);
        try
        {
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Assert.Fail($"The app did not end within {Deadline.TotalMinutes} minutes:\n{Tail(await output)}\n{await errors}");
        }
        return new DesktopRun(process.ExitCode, await output, await errors, File.Exists(opened) ? await File.ReadAllLinesAsync(opened) : []);
    }

    public static string Tail(string output) => output[^Math.Min(output.Length, 3000)..];
}

/// <summary>How a run of the app ended, what it wrote and what it opened, one argument of the opener a line.</summary>
internal sealed record DesktopRun(int Exit, string Output, string Errors, IReadOnlyList<string> Opened);
