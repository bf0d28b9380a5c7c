namespace Feria.Engine.AR;

/// <summary>The camera the AR engine reads.</summary>
public interface ICameraDevice
{
    /// <summary>False when the camera does not support the mode.</summary>
    bool SetFocusMode(CameraFocusMode mode);
}
