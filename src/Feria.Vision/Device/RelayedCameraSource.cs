using Feria.Vision.Cameras;

namespace Feria.Vision.Device;

/// <summary>
/// A camera source that reads the relay instead of the device: each frame once, waiting briefly for the next one,
/// so an engine paced at the camera's rate neither repeats nor misses frames. The device stays its reader's.
/// </summary>
public sealed class RelayedCameraSource(CameraFrameRelay relay, ICameraSource device) : ICameraSource
{
    private static readonly TimeSpan NextFrameWait = TimeSpan.FromMilliseconds(100);

    private long seen;

    public int Width => device.Width;

    public int Height => device.Height;

    public double FramesPerSecond => device.FramesPerSecond;

    public CameraIntrinsics Intrinsics => device.Intrinsics;

    public CameraFrame? ReadFrame()
    {
        if (relay.After(seen, NextFrameWait) is not { } next)
        {
            return null;
        }
        seen = next.Number;
        return next.Frame;
    }

    // The device belongs to the reader that publishes into the relay.
    public void Dispose()
    {
    }
}
