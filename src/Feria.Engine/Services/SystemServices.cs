using Feria.Engine.Logging;

namespace Feria.Engine.Services;

/// <summary>What the app asks of the system besides scenes and input: the browser, mail, vibration and memory.</summary>
public sealed class SystemServices
{
    public SystemServices(Log log, Action<Exception> onError)
    {
        Browser = new SystemBrowser(log);
        Mail = new SystemMail(log);
        Memory = new Memory(onError);
    }

    /// <summary>Replaced by a recording browser in tests.</summary>
    public IBrowser Browser { get; set; }

    /// <summary>Replaced by the phone's motor on a device, by a recording one in tests.</summary>
    public IVibration Vibration { get; set; } = new NoVibration();

    /// <summary>Replaced by a recording mail in tests.</summary>
    public IMailShare Mail { get; set; }

    public Memory Memory { get; set; }
}
