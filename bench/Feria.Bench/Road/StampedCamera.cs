using System.Diagnostics;
using Feria.Vision.Cameras;
using Feria.Vision.Virtual;

namespace Feria.Bench.Road;

/// <summary>
/// The virtual camera of the run, noting when the first frame after a turn was delivered: the moment the logo
/// enters the view. Turns are made on the camera feed's worker, between two reads.
/// </summary>
internal sealed class StampedCamera(VirtualCamera camera) : ICameraSource
{
    private bool _turned;
    private long _firstFrameAfterTurn;

    public int Width => camera.Width;

    public int Height => camera.Height;

    public double FramesPerSecond => camera.FramesPerSecond;

    public CameraIntrinsics Intrinsics => camera.Intrinsics;

    /// <summary>When the first frame after the last turn was delivered (a stopwatch timestamp); 0 until then.</summary>
    public long FirstFrameAfterTurn => Volatile.Read(ref _firstFrameAfterTurn);

    /// <summary>On the feed's worker: points the camera, and the next frame read is stamped.</summary>
    public void Turn(CameraPose pose)
    {
        camera.Pose = pose;
        Volatile.Write(ref _firstFrameAfterTurn, 0);
        _turned = true;
    }

    public CameraFrame? ReadFrame()
    {
        var frame = camera.ReadFrame();
        if (_turned)
        {
            _turned = false;
            Volatile.Write(ref _firstFrameAfterTurn, Stopwatch.GetTimestamp());
        }
        return frame;
    }

    public void Dispose()
    {
        camera.Dispose();
        camera.Room.Dispose();
    }
}
