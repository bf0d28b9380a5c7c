using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Feria.TestSupport;

/// <summary>
/// A virtual X display of our own for window tests, on a display number Xvfb picks as free. The process's
/// native environment gets DISPLAY too, as the window library reads it from there, not from .NET's copy.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    private readonly Process _server;

    public XvfbDisplay()
    {
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(argument);
        }
        try
        {
            _server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception error)
        {
            throw new InvalidOperationException("Window tests need Xvfb: run scripts/setup.sh first.", error);
        }
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            throw new InvalidOperationException("Xvfb gave no display number.");
        }
        Name = ":" + number.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        if (setenv("DISPLAY", Name, 1) != 0)
        {
            throw new InvalidOperationException("Could not set DISPLAY for the window library.");
        }
    }

    public string Name { get; }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
