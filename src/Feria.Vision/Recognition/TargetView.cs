using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// The frame seen through a homography in the target's own geometry: warped onto the target's thumbnail and evened
/// there, so the thumbnail (evened at the same size) and the view compare pixel for pixel whatever the light.
/// </summary>
internal sealed class TargetView : IDisposable
{
    private TargetView(Mat pixels, Mat unevened, Mat? inside, double frameScale)
    {
        Pixels = pixels;
        Unevened = unevened;
        Inside = inside;
        FrameScale = frameScale;
    }

    /// <summary>The evened view, the thumbnail's size.</summary>
    public Mat Pixels { get; }

    /// <summary>The view as the camera saw it, before evening: what lies in front of the target keeps its own light there.</summary>
    public Mat Unevened { get; }

    /// <summary>Where the view shows the frame (255) rather than beyond its edge; none when not asked for.</summary>
    public Mat? Inside { get; }

    /// <summary>Frame pixels per thumbnail pixel, about the target's middle: below 1 the frame saw it smaller.</summary>
    public double FrameScale { get; }

    /// <summary>The map from thumbnail pixels into the frame for this homography.</summary>
    public static Mat ThumbnailToFrame(RecognitionTarget target, Homography homography)
    {
        var elements = FrameWindow.ScaledPictureToWindow(homography, target.ThumbnailScale, new Rect(0, 0, 0, 0));
        var map = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 9; i++)
        {
            map.Set(i / 3, i % 3, elements[i]);
        }

        return map;
    }

    public static TargetView Of(RecognitionTarget target, Mat frameGray, Homography homography, bool withInside)
    {
        using var map = ThumbnailToFrame(target, homography);
        var size = target.ThumbnailSize;
        var warped = new Mat();
        Cv2.WarpPerspective(frameGray, warped, map, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        Mat? inside = null;
        if (withInside)
        {
            using var all = new Mat(frameGray.Size(), MatType.CV_8UC1, Scalar.All(255));
            inside = new Mat();
            Cv2.WarpPerspective(all, inside, map, size, InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        }

        var corners = homography.ProjectCorners(target.Width, target.Height);
        var frameArea = Math.Abs(Cv2.ContourArea(corners.Select(c => new Point2f((float)c.X, (float)c.Y))));
        return new TargetView(Illumination.Even(warped), warped, inside, Math.Sqrt(frameArea / ((double)size.Width * size.Height)));
    }

    public void Dispose()
    {
        Pixels.Dispose();
        Unevened.Dispose();
        Inside?.Dispose();
    }
}
