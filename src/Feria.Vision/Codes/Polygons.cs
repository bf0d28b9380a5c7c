using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// Area, centre and perimeter of an outline's polygon, summed as OpenCV's ContourArea, Moments and ArcLength sum
/// them (the same numbers): the finder look asks for them a dozen times a picture, and each call into OpenCV
/// copies the points into a matrix of its own first.
/// </summary>
internal static class Polygons
{
    /// <summary>The enclosed area, whichever way round the outline runs.</summary>
    public static double Area(Point[] polygon)
    {
        double twice = 0;
        var previous = polygon[^1];
        foreach (var p in polygon)
        {
            twice += ((double)previous.X * p.Y) - ((double)previous.Y * p.X);
            previous = p;
        }
        return Math.Abs(twice * 0.5);
    }

    /// <summary>The area and the centre of the enclosed region.</summary>
    public static (double Area, Point2f Centre) AreaAndCentre(Point[] polygon)
    {
        double a00 = 0, a10 = 0, a01 = 0;
        var previous = polygon[^1];
        foreach (var p in polygon)
        {
            var cross = ((double)previous.X * p.Y) - ((double)p.X * previous.Y);
            a00 += cross;
            a10 += cross * ((double)previous.X + p.X);
            a01 += cross * ((double)previous.Y + p.Y);
            previous = p;
        }
        var (m00, m10, m01) = (a00 * 0.5, a10 * (1.0 / 6), a01 * (1.0 / 6));
        return (Math.Abs(m00), new Point2f((float)(m10 / m00), (float)(m01 / m00)));
    }

    /// <summary>The closed outline's length, each side in single precision as OpenCV measures it.</summary>
    public static double Perimeter(Point[] polygon)
    {
        double length = 0;
        var previous = polygon[^1];
        foreach (var p in polygon)
        {
            float dx = p.X - previous.X, dy = p.Y - previous.Y;
            length += MathF.Sqrt((dx * dx) + (dy * dy));
            previous = p;
        }
        return length;
    }
}
