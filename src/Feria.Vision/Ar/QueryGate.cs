using OpenCvSharp;

namespace Feria.Vision.Ar;

/// <summary>
/// Decides which frames are worth a recognition query, as commercial cloud recognition does (it bills and answers only
/// such frames): one at least <see cref="MinInterval"/> after the last query, that differs enough from the frame of
/// the last query and is sharp enough. Whether recognition is enabled and a request is in flight is the caller's part.
/// </summary>
internal sealed class QueryGate
{
    public static readonly TimeSpan MinInterval = TimeSpan.FromMilliseconds(300);

    /// <summary>Mean grey-level difference of the small copies that counts as a changed view.</summary>
    public const double MinChange = 8;

    /// <summary>Variance of the Laplacian of the half-size frame below which it is too blurred or bare to recognise anything.</summary>
    public const double MinSharpness = 40;

    private const int ThumbWidth = 32;
    private const int ThumbHeight = 24;

    private TimeSpan? lastQuery;
    private Mat? lastThumb;

    /// <summary>Whether to query with this frame; when it says yes, the frame counts as the last query's.</summary>
    public bool Admit(Mat gray, TimeSpan timestamp)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (lastQuery is { } last && timestamp - last < MinInterval)
        {
            return false;
        }
        var thumb = gray.Resize(new Size(ThumbWidth, ThumbHeight), 0, 0, InterpolationFlags.Area);
        if ((lastThumb is not null && Change(thumb, lastThumb) < MinChange) || Sharpness(gray) < MinSharpness)
        {
            thumb.Dispose();
            return false;
        }
        lastThumb?.Dispose();
        lastThumb = thumb;
        lastQuery = timestamp;
        return true;
    }

    /// <summary>Forgets the last query's frame, so the same view may be asked about again (after a failure, or when recognition comes back).</summary>
    public void ForgetLastView()
    {
        lastThumb?.Dispose();
        lastThumb = null;
    }

    internal static double Change(Mat a, Mat b)
    {
        using var difference = new Mat();
        Cv2.Absdiff(a, b, difference);
        return Cv2.Mean(difference).Val0;
    }

    internal static double Sharpness(Mat gray)
    {
        using var half = gray.Resize(new Size(0, 0), 0.5, 0.5, InterpolationFlags.Area);
        using var laplacian = new Mat();
        Cv2.Laplacian(half, laplacian, MatType.CV_32F);
        Cv2.MeanStdDev(laplacian, out _, out var deviation);
        return deviation.Val0 * deviation.Val0;
    }
}
