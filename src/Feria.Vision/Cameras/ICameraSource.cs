namespace Feria.Vision.Cameras;

/// <summary>Anything that delivers camera frames: a webcam, a looped file or the virtual camera.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>Frame width in pixels.</summary>
    int Width { get; }

    /// <summary>Frame height in pixels.</summary>
    int Height { get; }

    /// <summary>Frames per second the source delivers (or is paced at by the caller).</summary>
    double FramesPerSecond { get; }

    CameraIntrinsics Intrinsics { get; }

    /// <summary>The next frame, or none when the device delivered nothing this time (a webcam hiccup).</summary>
    CameraFrame? ReadFrame();
}
