using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>A registered picture: its id and name, reference size in pixels and rating; its features are computed once.</summary>
public sealed class RecognitionTarget
{
    internal RecognitionTarget(string id, string name, int width, int height, TargetRating rating, FeatureSet features, Mat thumbnail)
    {
        Id = id;
        Name = name;
        Width = width;
        Height = height;
        Rating = rating;
        Features = features;
        Thumbnail = thumbnail;
        ThumbnailCorners = SparseRefinement.Corners(thumbnail);
    }

    public string Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public TargetRating Rating { get; }

    internal FeatureSet Features { get; }

    /// <summary>A small grey copy of the picture, for refining and checking a found homography.</summary>
    internal Mat Thumbnail { get; }

    /// <summary>The thumbnail's corners that refinement follows into the frame.</summary>
    internal Point2f[] ThumbnailCorners { get; }

    /// <summary>Thumbnail pixels per picture pixel.</summary>
    internal double ThumbnailScale => (double)Thumbnail.Cols / Width;
}
