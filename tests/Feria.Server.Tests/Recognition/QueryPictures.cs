/*
 * Builds test queries from a flat logo. Warped paints blurred discs from a seeded random source,
 * maps the logo onto a fixed slanted quadrilateral in the middle of a 640×480 frame and encodes
 * the result, so a test can repeat a query by its seed. Tests also rely on where the corners land.
 */
using OpenCvSharp;

namespace Feria.Server.Tests.Recognition;

/// <summary>Query pictures as a phone would send them: a picture seen in perspective on a textured background, as JPEG.</summary>
internal static class QueryPictures
{
    public static byte[] Warped(Mat picture, int seed = 1)
    {
        var random = new Random(seed);
        using var frame = new Mat(480, 640, MatType.CV_8UC3, new Scalar(120, 130, 125));
        for (var i = 0; i < 30; i++)
        {
            frame.Circle(new Point(random.Next(640), random.Next(480)), random.Next(10, 70),
                new Scalar(random.Next(60, 200), random.Next(60, 200), random.Next(60, 200)), -1, LineTypes.AntiAlias);
        }
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), 6);
        var aspect = (double)picture.Rows / picture.Cols;
        var (hw, hh) = (170.0, 170 * aspect);
        // For a square logo hh is 170, so the corners are (175, 70), (490, 90), (475, 410) and
        // (150, 400), in the same clockwise order as source; the two arrays must stay paired.
        Point2f[] corners = [new(320 - (float)hw + 25, 240 - (float)hh), new(320 + (float)hw, 240 - (float)hh + 20),
            new(320 + (float)hw - 15, 240 + (float)hh), new(320 - (float)hw, 240 + (float)hh - 10)];
        Point2f[] source = [new(0, 0), new(picture.Cols, 0), new(picture.Cols, picture.Rows), new(0, picture.Rows)];
        using var h = Cv2.GetPerspectiveTransform(source, corners);
        using var warped = new Mat();
        Cv2.WarpPerspective(picture, warped, h, frame.Size(), InterpolationFlags.Area);
        using var mask = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.Black);
        mask.FillConvexPoly(corners.Select(p => new Point(p.X, p.Y)), Scalar.White);
        // The mask keeps the black that warping leaves outside the logo from covering the
        // background.
        warped.CopyTo(frame, mask);
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.8);
        return frame.ImEncode(".jpg");
    }

    public static Mat Png(string path) => Cv2.ImRead(path, ImreadModes.Color);
}
