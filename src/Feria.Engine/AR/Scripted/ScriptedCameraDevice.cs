namespace Feria.Engine.AR.Scripted;

/// <summary>Supports every focus mode and keeps each one it was set to.</summary>
public sealed class ScriptedCameraDevice : ICameraDevice
{
    private readonly List<CameraFocusMode> _settings = [];

    public IReadOnlyList<CameraFocusMode> FocusModesSet => _settings;

    public CameraFocusMode FocusMode { get; private set; } = CameraFocusMode.Normal;

    public bool SetFocusMode(CameraFocusMode mode)
    {
        _settings.Add(mode);
        FocusMode = mode;
        return true;
    }
}
