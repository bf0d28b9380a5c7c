using Feria.Vision.Cameras;

namespace Feria.Vision.Device;

/// <summary>
/// The newest frame of the one camera reader, for everyone who looks through the camera: the window's picture,
/// the AR engine and the code scanner all see the same frames, and the device is read once.
/// </summary>
public sealed class CameraFrameRelay
{
    private readonly object gate = new();
    private CameraFrame? newest;
    private long number;

    /// <summary>Frames published so far; the number of <see cref="Newest"/>.</summary>
    public long Count
    {
        get
        {
            lock (gate)
            {
                return number;
            }
        }
    }

    /// <summary>The newest frame and its number; none before the first.</summary>
    public (CameraFrame Frame, long Number)? Newest
    {
        get
        {
            lock (gate)
            {
                return newest is null ? null : (newest, number);
            }
        }
    }

    /// <summary>Called by the camera's reader for each frame it read.</summary>
    public void Publish(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (gate)
        {
            newest = frame;
            number++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The newest frame after <paramref name="seen"/>, waiting up to <paramref name="timeout"/> for one.</summary>
    public (CameraFrame Frame, long Number)? After(long seen, TimeSpan timeout)
    {
        lock (gate)
        {
            if (number <= seen && timeout > TimeSpan.Zero)
            {
                Monitor.Wait(gate, timeout);
            }
            return number > seen && newest is not null ? (newest, number) : null;
        }
    }
}
