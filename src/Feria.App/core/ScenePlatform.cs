using Feria.Engine.AR;
using Feria.Engine.AR.Scripted;
using Feria.Engine.Codes;
using Feria.Engine.Codes.Scripted;
using Feria.Engine.Scenes;

namespace Feria.App.Core;

/// <summary>
/// What the main scene takes from the device: the AR engine with its cloud recognition and tracking components,
/// and the code scanner's camera and decoder.
/// </summary>
public abstract class ScenePlatform
{
    public abstract IArEngine ArEngine { get; }

    public abstract IDeviceCamera DeviceCamera { get; }

    public abstract ICodeDecoder CodeDecoder { get; }

    /// <summary>A cloud recognition component for the AR camera object; also a <see cref="ICloudRecognition"/>.</summary>
    public abstract Component CreateCloudRecognition();

    /// <summary>A tracking component for the image-target object; also a <see cref="ITrackable"/>.</summary>
    public abstract Component CreateTrackable();

    /// <summary>The AR engine's behaviour for the AR camera object: while it is disabled the engine is idle.</summary>
    public virtual ArCameraBehaviour CreateArCameraBehaviour() => new();

    /// <summary>
    /// Gives a device that starts with the scene what starts it, on the AR camera object. A device whose host
    /// starts its AR engine adds nothing.
    /// </summary>
    public virtual void AddDeviceStart(SceneObject arCamera)
    {
    }
}

/// <summary>
/// A device without camera: recognitions, tracking and codes come from a script. Like a device, it starts with
/// every scene: cloud recognition is initialised and the AR engine reports its start.
/// </summary>
public sealed class ScriptedScenePlatform : ScenePlatform
{
    public ScriptedArEngine Ar { get; } = new();

    public ScriptedDeviceCamera Camera { get; } = new();

    public ScriptedCodeDecoder Decoder { get; } = new();

    public override IArEngine ArEngine => Ar;

    public override IDeviceCamera DeviceCamera => Camera;

    public override ICodeDecoder CodeDecoder => Decoder;

    public override Component CreateCloudRecognition() => new ScriptedCloudRecognition(Ar);

    public override Component CreateTrackable() => new ScriptedTrackable();

    public override void AddDeviceStart(SceneObject arCamera)
    {
        ArgumentNullException.ThrowIfNull(arCamera);
        arCamera.AddComponent(new ScriptedDeviceStart(Ar));
    }
}
