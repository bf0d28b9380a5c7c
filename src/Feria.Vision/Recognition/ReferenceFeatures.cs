using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>Where in a reference picture the recogniser finds its features, in the picture's own pixels.</summary>
public static class ReferenceFeatures
{
    public static IReadOnlyList<Point2f> Of(Mat image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var gray = FeatureExtractor.ToGray(image);
        using var features = FeatureExtractor.FromReference(gray);
        return features.Points;
    }
}
