using Feria.Engine.Scenes;

namespace Feria.Engine.AR;

/// <summary>
/// The AR engine's behaviour on the AR camera. The engine recognises and tracks only while it is live: the code modes
/// disable it, so no logo in front of the camera starts an exchange behind the code screens; the AR mode brings it
/// back with the scene's reload.
/// </summary>
public sealed class ArCameraBehaviour : Behaviour
{
    // Read by the engine's frame worker.
    private volatile bool live;

    public bool IsOn => live;

    public override void OnEnable() => live = true;

    public override void OnDisable() => live = false;
}
