namespace Feria.Vision.Cameras;

/// <summary>Byte layout of a frame's pixels, row by row without padding.</summary>
public enum PixelFormat
{
    Rgb24,
    Rgba32,
}
