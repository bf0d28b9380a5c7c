using OpenCvSharp;

namespace Feria.Vision.Tests.Codes;

/// <summary>A code picture centred in a 640×480 frame, turned and tilted away as a hand holds it, slightly blurred.</summary>
internal static class CodeViews
{
    private static readonly Scalar Background = new(170, 180, 175);

    /// <summary>The frame turned about its centre by <paramref name="degrees"/>.</summary>
    public static Mat Turned(Mat code, double degrees)
    {
        using var frame = new Mat(480, 640, MatType.CV_8UC3, Background);
        code.CopyTo(frame[new Rect((640 - code.Cols) / 2, (480 - code.Rows) / 2, code.Cols, code.Rows)]);
        using var rotation = Cv2.GetRotationMatrix2D(new Point2f(320, 240), degrees, 1);
        var turned = new Mat();
        Cv2.WarpAffine(frame, turned, rotation, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Background);
        Cv2.GaussianBlur(turned, turned, new Size(0, 0), 0.8);
        return turned;
    }

    /// <summary>The code's top edge shrunk to <paramref name="farEdge"/> of its width (tilted away), then turned.</summary>
    public static Mat Tilted(Mat code, double degrees, double farEdge)
    {
        var (w, h) = ((float)code.Cols, (float)code.Rows);
        var inset = (float)((1 - farEdge) * w / 2);
        using var tilt = Cv2.GetPerspectiveTransform(
            [new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h)],
            [new Point2f(inset, 0), new Point2f(w - inset, 0), new Point2f(w, h), new Point2f(0, h)]);
        using var rotation = Cv2.GetRotationMatrix2D(new Point2f(w / 2, h / 2), degrees, 1);
        using var turn = Mat.Eye(3, 3, MatType.CV_64F).ToMat();
        rotation.CopyTo(turn[new Rect(0, 0, 3, 2)]);
        using var centre = Mat.Eye(3, 3, MatType.CV_64F).ToMat();
        centre.Set(0, 2, (640 - w) / 2.0);
        centre.Set(1, 2, (480 - h) / 2.0);
        using var placed = centre * turn;
        using var placedMat = placed.ToMat();
        using var all = placedMat * tilt;
        using var map = all.ToMat();
        var tilted = new Mat();
        Cv2.WarpPerspective(code, tilted, map, new Size(640, 480), InterpolationFlags.Linear, BorderTypes.Constant, Background);
        Cv2.GaussianBlur(tilted, tilted, new Size(0, 0), 0.8);
        return tilted;
    }
}
