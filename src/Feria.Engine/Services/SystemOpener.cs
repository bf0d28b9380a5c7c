using System.ComponentModel;
using System.Diagnostics;

namespace Feria.Engine.Services;

/// <summary>
/// The system's opener (xdg-open, open, explorer.exe), given one argument and never a shell, so nothing in the
/// argument can run anything.
/// </summary>
internal sealed class SystemOpener
{
    private readonly Action<ProcessStartInfo> _start;

    /// <param name="start">Starts the opener; the default starts a process and does not wait for it.</param>
    public SystemOpener(Action<ProcessStartInfo>? start = null)
        => _start = start ?? (static info => Process.Start(info)?.Dispose());

    public static string Name
        => OperatingSystem.IsMacOS() ? "open"
            : OperatingSystem.IsWindows() ? "explorer.exe"
            : "xdg-open";

    /// <summary>Hands the argument to the opener; false with the reason when it could not be started.</summary>
    public bool TryOpen(string argument, out string failure)
    {
        var info = new ProcessStartInfo(Name) { UseShellExecute = false };
        info.ArgumentList.Add(argument);
        try
        {
            _start(info);
            failure = "";
            return true;
        }
        catch (Win32Exception error)
        {
            failure = error.Message;
            return false;
        }
    }
}
