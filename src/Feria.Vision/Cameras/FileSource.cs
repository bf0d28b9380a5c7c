/*
 * Feeds a looped file to the caller as camera frames. The constructor chooses by file extension
 * between a still image and a video capture, and sets size, rate and lens once. ReadFrame relies
 * on exactly one of the two being set, and copies the picture into a new frame, so the shared
 * buffer can be overwritten by the next read. It does not wait between frames: pacing by
 * FramesPerSecond is left to the caller.
 */
using OpenCvSharp;

namespace Feria.Vision.Cameras;

/// <summary>A video or a still image played as a camera, looped forever; timestamps follow the frame count.</summary>
public sealed class FileSource : ICameraSource
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp"];

    private readonly VideoCapture? _video;
    private readonly Mat? _still;
    private readonly Mat _buffer = new();
    private long _frameIndex;

    public FileSource(string path, double framesPerSecond = 30)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
        {
            throw Unopenable(path, "does not exist");
        }

        if (ImageExtensions.Contains(Path.GetExtension(path).ToLowerInvariant()))
        {
            _still = Cv2.ImRead(path, ImreadModes.Color);
            if (_still.Empty())
            {
                _still.Dispose();
                throw Unopenable(path, "is not a readable image");
            }

            Width = _still.Cols;
            Height = _still.Rows;
            FramesPerSecond = framesPerSecond;
        }
        else
        {
            _video = new VideoCapture(path);
            if (!_video.IsOpened() || !_video.Read(_buffer) || _buffer.Empty())
            {
                _video.Dispose();
                throw Unopenable(path, "is not a readable video");
            }

            // Measuring the size used up the first frame, so the video is rewound for ReadFrame to
            // begin with it.
            _video.Set(VideoCaptureProperties.PosFrames, 0);
            Width = _buffer.Cols;
            Height = _buffer.Rows;
            var rate = _video.Get(VideoCaptureProperties.Fps);
            FramesPerSecond = rate > 0 ? rate : framesPerSecond;
        }

        Intrinsics = CameraIntrinsics.Typical(Width, Height);
    }

    public int Width { get; }

    public int Height { get; }

    public double FramesPerSecond { get; }

    public CameraIntrinsics Intrinsics { get; }

    public CameraFrame? ReadFrame()
    {
        // The index is not reset when the video loops, so timestamps keep rising: at 30 frames per
        // second, index 45 gives 1.5 s even if the file lasts one second.
        var timestamp = TimeSpan.FromSeconds(_frameIndex / FramesPerSecond);
        Mat picture;
        if (_still is not null)
        {
            picture = _still;
        }
        else
        {
            if (!_video!.Read(_buffer) || _buffer.Empty())
            {
                // End of the video: start over.
                _video.Set(VideoCaptureProperties.PosFrames, 0);
                if (!_video.Read(_buffer) || _buffer.Empty())
                {
                    // Nothing could be read even after rewinding; the index stays put, so the next
                    // call uses the same timestamp.
                    return null;
                }
            }

            picture = _buffer;
        }

        _frameIndex++;
        return CameraFrame.FromMat(picture, timestamp, Intrinsics);
    }

    public void Dispose()
    {
        _video?.Dispose();
        _still?.Dispose();
        _buffer.Dispose();
    }

    private static CameraOpenException Unopenable(string path, string reason) =>
        new($"Camera file '{path}' {reason}.")
        {
            UserMessage = "No se pudo abrir el archivo de cámara " + Path.GetFileName(path) + ". Se usará la cámara virtual.",
        };
}
