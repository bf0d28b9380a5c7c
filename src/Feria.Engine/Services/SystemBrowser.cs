using System.Diagnostics;
using Feria.Engine.Logging;

namespace Feria.Engine.Services;

/// <summary>
/// Opens http and https addresses with the system's opener, the address passed as one argument and never
/// through a shell, so an address from a download cannot run anything. Other addresses, and those with user information before the host, are refused and logged.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Log _log;
    private readonly SystemOpener _opener;

    /// <param name="start">Starts the opener; the default starts a process and does not wait for it.</param>
    public SystemBrowser(Log log, Action<ProcessStartInfo>? start = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _opener = new SystemOpener(start);
    }

    public void Open(string? address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            _log.Warning($"Not opened, only http and https addresses without user information are: '{address}'.");
            return;
        }
        if (!_opener.TryOpen(uri.AbsoluteUri, out var failure))
        {
            _log.Warning($"The system opener '{SystemOpener.Name}' could not be started: {failure}");
        }
    }
}
