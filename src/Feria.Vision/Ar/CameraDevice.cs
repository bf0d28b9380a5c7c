using Feria.Engine.AR;

namespace Feria.Vision.Ar;

/// <summary>
/// The AR camera's focus. Camera sources here have fixed focus (the virtual camera and files have none to set), so a
/// mode is recorded and reported as accepted; <see cref="FocusMode"/> tells which one the app asked for last.
/// </summary>
public sealed class CameraDevice : ICameraDevice
{
    private readonly List<CameraFocusMode> settings = [];

    public CameraFocusMode FocusMode { get; private set; } = CameraFocusMode.Normal;

    public IReadOnlyList<CameraFocusMode> FocusModesSet => settings;

    public bool SetFocusMode(CameraFocusMode mode)
    {
        settings.Add(mode);
        FocusMode = mode;
        return true;
    }
}
