/*
 * Lists the focus settings for ICameraDevice.SetFocusMode, which returns false for unsupported
 * ones.
 */
namespace Feria.Engine.AR;

public enum CameraFocusMode
{
    Normal,
    TriggeredAutofocus,
    ContinuousAutofocus,
    Infinity,
    Macro,
}
