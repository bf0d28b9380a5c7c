using Feria.Vision.Cameras;
using OpenCvSharp;

namespace Feria.Vision.Virtual;

/// <summary>
/// A camera standing in a <see cref="VirtualRoom"/>. Move it through <see cref="Pose"/>; every read draws the room
/// from the current pose, blurs and adds noise. Timestamps follow the frame count at the configured rate.
/// </summary>
public sealed class VirtualCamera : ICameraSource
{
    private const int NoiseFrames = 4;

    private VirtualRoom _room;
    private readonly VirtualCameraEffects _effects;
    private readonly RoomRenderer _renderer;
    private readonly Mat _canvas;
    private readonly Mat[] _noise;
    private long _frameIndex;

    public VirtualCamera(VirtualRoom room, int width = 640, int height = 480, double framesPerSecond = 30,
        double horizontalFovDegrees = 60, VirtualCameraEffects? effects = null)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        _room = room;
        Pose = room.StartPose;
        _effects = effects ?? new VirtualCameraEffects();
        Width = width;
        Height = height;
        FramesPerSecond = framesPerSecond;
        Intrinsics = CameraIntrinsics.FromFieldOfView(width, height, horizontalFovDegrees);
        _renderer = new RoomRenderer(Intrinsics, _effects.Exposure);
        _canvas = new Mat(height, width, MatType.CV_8UC3);
        _noise = _effects.NoiseSigma > 0 ? MakeNoise(width, height, _effects.NoiseSigma, _effects.Seed) : [];
    }

    /// <summary>Where the camera stands and looks; at first the room's start.</summary>
    public CameraPose Pose { get; set; }

    /// <summary>The room this camera films.</summary>
    public VirtualRoom Room => _room;

    /// <summary>Films another room from now on, from the same place; the room left is disposed. Call between reads.</summary>
    public void Replace(VirtualRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var left = _room;
        _room = room;
        left.Dispose();
    }

    public int Width { get; }

    public int Height { get; }

    public double FramesPerSecond { get; }

    public CameraIntrinsics Intrinsics { get; }

    public CameraFrame ReadFrame()
    {
        var timestamp = TimeSpan.FromSeconds(_frameIndex / FramesPerSecond);
        RenderInto(_canvas, _frameIndex);
        _frameIndex++;
        return CameraFrame.FromMat(_canvas, timestamp, Intrinsics);
    }

    CameraFrame? ICameraSource.ReadFrame() => ReadFrame();

    /// <summary>Draws the current view as a BGR picture (for saving or inspection).</summary>
    public Mat RenderBgr()
    {
        var picture = new Mat(Height, Width, MatType.CV_8UC3);
        RenderInto(picture, _frameIndex);
        return picture;
    }

    public void Dispose()
    {
        _canvas.Dispose();
        foreach (var noise in _noise)
        {
            noise.Dispose();
        }
    }

    private void RenderInto(Mat picture, long frameIndex)
    {
        _renderer.Render(_room, Pose, picture);
        if (_effects.BlurSigma > 0)
        {
            Cv2.GaussianBlur(picture, picture, new Size(0, 0), _effects.BlurSigma);
        }

        if (_noise.Length > 0)
        {
            using var wide = new Mat();
            picture.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, _noise[frameIndex % _noise.Length], wide);
            wide.ConvertTo(picture, MatType.CV_8UC3);
        }
    }

    private static Mat[] MakeNoise(int width, int height, double sigma, int seed)
    {
        var rng = new RNG((ulong)seed);
        var frames = new Mat[NoiseFrames];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = new Mat(height, width, MatType.CV_16SC3);
            rng.Fill(frames[i], DistributionType.Normal, new Scalar(0, 0, 0), new Scalar(sigma, sigma, sigma));
        }

        return frames;
    }
}
