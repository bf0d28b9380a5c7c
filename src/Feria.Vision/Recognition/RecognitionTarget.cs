using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>A registered picture: its id and name, reference size in pixels and rating; its features are computed once.</summary>
public sealed class RecognitionTarget
{
    // A database holds thousands of targets, and a logo's thumbnail compresses to a fraction: lossless WebP (asked
    // for by a quality above 100) keeps it in two thirds of a PNG's bytes and decodes faster.
    private static readonly ImageEncodingParam LosslessWebP = new(ImwriteFlags.WebPQuality, 101);
    private readonly byte[] _thumbnail;

    internal RecognitionTarget(string id, string name, int width, int height, TargetRating rating, Point2f[] points, FeatureShape[] shapes, ulong[] descriptors, Mat thumbnail)
    {
        Id = id;
        Name = name;
        Width = width;
        Height = height;
        Rating = rating;
        Points = points;
        Shapes = shapes;
        Descriptors = descriptors;
        ThumbnailSize = thumbnail.Size();
        ThumbnailCorners = SparseRefinement.Corners(thumbnail);
        _thumbnail = thumbnail.ImEncode(".webp", LosslessWebP);
    }

    public string Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public TargetRating Rating { get; }

    /// <summary>The reference features' positions in the picture's pixels.</summary>
    internal Point2f[] Points { get; }

    /// <summary>Their directions and sizes in the picture's pixels, as the turned views' are mapped back.</summary>
    internal FeatureShape[] Shapes { get; }

    /// <summary>Their descriptors, one row per point (<see cref="BinaryDescriptors"/>); the search index reads these same rows.</summary>
    internal ulong[] Descriptors { get; }

    /// <summary>The size of the target's thumbnail: a small grey copy of the picture, evened, for refining and checking a found homography.</summary>
    internal Size ThumbnailSize { get; }

    /// <summary>The thumbnail's corners that refinement follows into the frame.</summary>
    internal Point2f[] ThumbnailCorners { get; }

    /// <summary>Thumbnail pixels per picture pixel, across and down (its sides are rounded to whole pixels).</summary>
    internal (double X, double Y) ThumbnailScale => ((double)ThumbnailSize.Width / Width, (double)ThumbnailSize.Height / Height);

    /// <summary>The thumbnail's pixels, decoded anew for the caller to dispose.</summary>
    internal Mat DecodeThumbnail() => Cv2.ImDecode(_thumbnail, ImreadModes.Grayscale);
}
