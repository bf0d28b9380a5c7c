/*
 * Delivers frames from a camera device, stamped with the time elapsed on a running clock rather
 * than a frame count, so a missed read leaves a gap in time. The constructor opens the device,
 * requests a format and then reads back what was granted; size and lens follow from that answer.
 * Each read reuses one buffer, whose pixels are copied into the returned frame.
 */
using System.Diagnostics;
using OpenCvSharp;

namespace Feria.Vision.Cameras;

/// <summary>A camera device opened through OpenCV, asked for the given size and rate.</summary>
public sealed class WebcamSource : ICameraSource
{
    private readonly VideoCapture _capture;
    private readonly Mat _buffer = new();
    /// <summary>
    /// Starts before the constructor body runs, so the time spent opening the device is part of the
    /// first timestamp.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public WebcamSource(int deviceIndex, int width = 640, int height = 480, double framesPerSecond = 30)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(deviceIndex);
        _capture = new VideoCapture();
        if (!_capture.Open(deviceIndex))
        {
            _capture.Dispose();
            _buffer.Dispose();
            throw new CameraOpenException($"Camera device {deviceIndex} could not be opened.")
            {
                UserMessage = $"No se pudo abrir la cámara {deviceIndex}. Se usará la cámara virtual.",
            };
        }

        _capture.Set(VideoCaptureProperties.FrameWidth, width);
        _capture.Set(VideoCaptureProperties.FrameHeight, height);
        _capture.Set(VideoCaptureProperties.Fps, framesPerSecond);
        // The device may not offer the size asked for: report what it delivers.
        Width = (int)_capture.Get(VideoCaptureProperties.FrameWidth);
        Height = (int)_capture.Get(VideoCaptureProperties.FrameHeight);
        var rate = _capture.Get(VideoCaptureProperties.Fps);
        FramesPerSecond = rate > 0 ? rate : framesPerSecond;
        // Must follow the read-back, since the focal length scales with the width: 640 pixels at
        // 60° give 320 / tan 30°, about 554.
        Intrinsics = CameraIntrinsics.Typical(Width, Height);
    }

    public int Width { get; }

    public int Height { get; }

    public double FramesPerSecond { get; }

    public CameraIntrinsics Intrinsics { get; }

    public CameraFrame? ReadFrame()
    {
        if (!_capture.Read(_buffer) || _buffer.Empty())
        {
            return null;
        }

        return CameraFrame.FromMat(_buffer, _clock.Elapsed, Intrinsics);
    }

    public void Dispose()
    {
        _capture.Dispose();
        _buffer.Dispose();
    }
}
