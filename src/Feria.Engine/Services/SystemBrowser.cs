using System.ComponentModel;
using System.Diagnostics;
using Feria.Engine.Logging;

namespace Feria.Engine.Services;

/// <summary>
/// Opens http and https addresses with the system's opener, the address passed as one argument and never
/// through a shell, so an address from a download cannot run anything. Other addresses are refused and logged.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Log _log;
    private readonly Action<ProcessStartInfo> _start;

    /// <param name="start">Starts the opener; the default starts a process and does not wait for it.</param>
    public SystemBrowser(Log log, Action<ProcessStartInfo>? start = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _start = start ?? (static info => Process.Start(info)?.Dispose());
    }

    public void Open(string? address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            _log.Warning($"Not opened, only http and https addresses are: '{address}'.");
            return;
        }
        var info = new ProcessStartInfo(Opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            _start(info);
        }
        catch (Win32Exception error)
        {
            _log.Warning($"The system opener '{Opener}' could not be started: {error.Message}");
        }
    }

    private static string Opener
        => OperatingSystem.IsMacOS() ? "open"
            : OperatingSystem.IsWindows() ? "explorer.exe"
            : "xdg-open";
}
