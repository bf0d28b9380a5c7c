using Feria.Engine.AR;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;

namespace Feria.App.Ar;

/// <summary>Keeps the AR camera in continuous autofocus: when the AR engine starts and whenever the app resumes.</summary>
public sealed class InitArCamera : Behaviour
{
    private IArController? _controller;

    public override void Start()
    {
        _controller = Engine.AR.Require("AR engine").Controller;
        _controller.AddStartedCallback(OnArStarted);
        _controller.AddPausedCallback(OnPaused);
    }

    // A reloaded scene brings a new camera behaviour; the old one must not be called again.
    public override void OnDestroy()
    {
        _controller?.RemoveStartedCallback(OnArStarted);
        _controller?.RemovePausedCallback(OnPaused);
    }

    public void OnArStarted() => SetContinuousFocus();

    public void OnPaused(bool paused)
    {
        if (!paused)
        {
            SetContinuousFocus();
        }
    }

    // Whether the camera took the mode does not matter: it focuses as well as it can either way.
    private void SetContinuousFocus() => Engine.AR.Require("AR engine").CameraDevice.SetFocusMode(CameraFocusMode.ContinuousAutofocus);
}
