using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Takes the light out of a grey picture: each pixel divided by the brightness of the lightest surface around it
/// (a local maximum, smoothed), so a dim frame, an over-exposed one and a shadow falling across a logo give the same
/// picture. The lightest surface, not the mean, so dark strokes leave no bright halo on the paper beside them.
/// Features, refinement and the appearance check all work on pictures evened this way, the registered ones
/// included, so their thresholds are contrast-relative rather than in grey levels.
/// </summary>
internal static class Illumination
{
    /// <summary>The neighbourhood's radius, as a share of the picture's long side: wider than a stroke, narrower than a shadow.</summary>
    private const double RadiusShare = 0.05;
    private const int Shrink = 8;
    // The lightest surface maps to this level; one darker than MinLight is taken as MinLight, so a black scene is
    // not blown up into noise.
    private const double Level = 240;
    private const double MinLight = 48;

    public static Mat Even(Mat gray)
    {
        var radius = Math.Max(1, (int)Math.Round(Math.Max(gray.Cols, gray.Rows) * RadiusShare / Shrink));
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(Math.Max(1, gray.Cols / Shrink), Math.Max(1, gray.Rows / Shrink)), 0, 0, InterpolationFlags.Area);
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size((2 * radius) + 1, (2 * radius) + 1));
        Cv2.Dilate(small, small, kernel, null, 1, BorderTypes.Replicate);
        using var smallLight = new Mat();
        small.ConvertTo(smallLight, MatType.CV_32F);
        Cv2.GaussianBlur(smallLight, smallLight, new Size(0, 0), radius, 0, BorderTypes.Replicate);
        using var light = new Mat();
        Cv2.Resize(smallLight, light, gray.Size(), 0, 0, InterpolationFlags.Linear);
        Cv2.Max(light, MinLight, light);
        using var values = new Mat();
        gray.ConvertTo(values, MatType.CV_32F);
        Cv2.Divide(values, light, values, Level);
        var even = new Mat();
        values.ConvertTo(even, MatType.CV_8U);
        return even;
    }
}
