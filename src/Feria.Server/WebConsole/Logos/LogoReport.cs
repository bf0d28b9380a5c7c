using Feria.Server.Admin;
using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Server.WebConsole.Logos;

/// <summary>How the recogniser sees a logo: its rating with advice, and the logo with the features it found drawn on it.</summary>
public static class LogoReport
{
    private const int PictureLongSide = 720;

    public static TargetRating Rate(byte[] image)
    {
        using var picture = Decode(image);
        return TargetRating.Of(picture);
    }

    /// <summary>The logo at most 720 px wide or high, each feature a ring in the app's teal.</summary>
    public static byte[] FeaturePicture(byte[] image)
    {
        using var picture = Decode(image);
        var points = ReferenceFeatures.Of(picture);
        var scale = Math.Min(1.0, PictureLongSide / (double)Math.Max(picture.Cols, picture.Rows));
        using var shown = new Mat();
        Cv2.Resize(picture, shown, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        using var faded = new Mat();
        // Faded a little so the rings stand out on any logo.
        using var white = new Mat(shown.Size(), shown.Type(), Scalar.All(255));
        Cv2.AddWeighted(shown, 0.75, white, 0.25, 0, faded);
        var teal = new Scalar(0xA3, 0xA3, 0x14);
        var radius = Math.Max(3, (int)Math.Round(Math.Max(shown.Cols, shown.Rows) / 120.0));
        foreach (var p in points)
        {
            var centre = new Point((int)Math.Round(p.X * scale), (int)Math.Round(p.Y * scale));
            Cv2.Circle(faded, centre, radius, teal, 2, LineTypes.AntiAlias);
        }
        return faded.ImEncode(".png");
    }

    private static Mat Decode(byte[] image)
    {
        var picture = Cv2.ImDecode(image, ImreadModes.Color);
        if (picture.Empty())
        {
            picture.Dispose();
            throw AdminException.Invalid("La imagen está dañada: no se puede leer.");
        }
        return picture;
    }
}
