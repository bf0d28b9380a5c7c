using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>Keypoint positions and shapes (in the source picture's pixels) and their binary descriptors, one row each.</summary>
internal sealed class FeatureSet : IDisposable
{
    public FeatureSet(Point2f[] points, FeatureShape[] shapes, Mat descriptors)
    {
        Points = points;
        Shapes = shapes;
        Descriptors = descriptors;
    }

    public Point2f[] Points { get; }

    public FeatureShape[] Shapes { get; }

    public Mat Descriptors { get; }

    public int Count => Points.Length;

    public void Dispose() => Descriptors.Dispose();
}
