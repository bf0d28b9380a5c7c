using Feria.Engine.Media;

namespace Feria.Engine.Codes.Scripted;

/// <summary>A camera for tests and automation: while open it has a new blank picture every time one is taken.</summary>
public sealed class ScriptedDeviceCamera : IDeviceCamera
{
    public bool IsActive { get; private set; }

    public bool IsTorchOn { get; private set; }

    public int PicturesTaken { get; private set; }

    public void Open() => IsActive = true;

    public void Close()
    {
        IsActive = false;
        IsTorchOn = false;
    }

    public void SetTorch(bool on) => IsTorchOn = on && IsActive;

    public Texture? TakePicture()
    {
        if (!IsActive)
        {
            return null;
        }
        PicturesTaken++;
        return new Texture(1, 1, "camera");
    }
}
