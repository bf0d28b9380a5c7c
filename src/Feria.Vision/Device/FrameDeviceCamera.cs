using Feria.Engine.Codes;
using Feria.Engine.Media;
using Feria.Vision.Cameras;

namespace Feria.Vision.Device;

/// <summary>
/// The code scanner's camera: the relay's frames while open, each handed out once as an RGBA picture. The camera
/// sources here have no lamp, so the torch is a state the scanner's button shows.
/// </summary>
public sealed class FrameDeviceCamera(CameraFrameRelay relay) : IDeviceCamera
{
    private long taken;

    public bool IsActive { get; private set; }

    public bool IsTorchOn { get; private set; }

    public void Open()
    {
        // Only frames from after the opening: a picture from before is not what the visitor points at now.
        taken = relay.Count;
        IsActive = true;
    }

    public void Close()
    {
        IsActive = false;
        IsTorchOn = false;
    }

    public void SetTorch(bool on) => IsTorchOn = on && IsActive;

    public Texture? TakePicture()
    {
        if (!IsActive || relay.Newest is not { } newest || newest.Number <= taken)
        {
            return null;
        }
        taken = newest.Number;
        return new Texture(newest.Frame.Width, newest.Frame.Height, ToRgba(newest.Frame), "camara");
    }

    internal static byte[] ToRgba(CameraFrame frame)
    {
        var source = frame.Pixels;
        if (frame.Format == PixelFormat.Rgba32)
        {
            return (byte[])source.Clone();
        }
        var rgba = new byte[frame.Width * frame.Height * 4];
        for (int s = 0, d = 0; s < source.Length; s += 3, d += 4)
        {
            rgba[d] = source[s];
            rgba[d + 1] = source[s + 1];
            rgba[d + 2] = source[s + 2];
            rgba[d + 3] = 255;
        }
        return rgba;
    }
}
