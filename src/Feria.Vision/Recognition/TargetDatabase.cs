using Feria.Vision.Cameras;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// The registered targets and their search index. Register a picture once (its features and rating are computed
/// then); <see cref="Recognize(Mat)"/> finds which target a frame shows. Safe to use from several threads.
/// </summary>
public sealed class TargetDatabase : IDisposable
{
    private const int ThumbnailLongSide = 320;

    private readonly List<RecognitionTarget> _targets = [];
    private readonly Lock _gate = new();
    private TargetIndex? _index;
    private bool _disposed;

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _targets.Count;
            }
        }
    }

    /// <summary>Computes the picture's features and adds it; the picture (BGR, BGRA or grey) is not kept.</summary>
    public RecognitionTarget Register(string id, string name, Mat image)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(image);
        if (image.Empty())
        {
            throw new ArgumentException("The target picture is empty.", nameof(image));
        }

        using var gray = FeatureExtractor.ToGray(image);
        using var faceOn = FeatureExtractor.FromReference(gray);
        using var turned = FeatureExtractor.TurnedAway(gray);
        var thumbnailScale = Math.Min(1.0, ThumbnailLongSide / (double)Math.Max(image.Cols, image.Rows));
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(Math.Max(1, (int)Math.Round(image.Cols * thumbnailScale)), Math.Max(1, (int)Math.Round(image.Rows * thumbnailScale))), 0, 0, InterpolationFlags.Area);
        using var thumbnail = Illumination.Even(small);
        // Rated on the face-on views alone: the turned ones see the same detail again.
        var target = new RecognitionTarget(id, name, image.Cols, image.Rows, TargetRating.Of(faceOn.Points, image.Cols, image.Rows), [.. faceOn.Points, .. turned.Points], [.. faceOn.Shapes, .. turned.Shapes],
            [.. BinaryDescriptors.From(faceOn.Descriptors), .. BinaryDescriptors.From(turned.Descriptors)], thumbnail);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_targets.Any(t => t.Id == id))
            {
                throw new ArgumentException($"A target with id '{id}' is already registered.", nameof(id));
            }

            _targets.Add(target);
            _index = null;
        }

        return target;
    }

    /// <summary>Forgets the target with this id; false when none was registered.</summary>
    public bool Remove(string id)
    {
        RecognitionTarget? removed;
        lock (_gate)
        {
            removed = _targets.FirstOrDefault(t => t.Id == id);
            if (removed is null)
            {
                return false;
            }

            _targets.Remove(removed);
            _index = null;
        }

        return true;
    }

    public RecognitionTarget? Find(string id)
    {
        lock (_gate)
        {
            return _targets.FirstOrDefault(t => t.Id == id);
        }
    }

    /// <summary>The best verified target in the frame, or none.</summary>
    public RecognitionMatch? Recognize(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var gray = frame.ToGray();
        return Recognize(gray);
    }

    /// <summary>The best verified target in a grey (or colour) picture, or none.</summary>
    public RecognitionMatch? Recognize(Mat image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var gray = image.Channels() == 1 ? image.Clone() : FeatureExtractor.ToGray(image);
        using var even = Illumination.Even(gray);
        using var query = FeatureExtractor.FromFrame(even);
        IReadOnlyList<Candidate> candidates;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _index ??= new TargetIndex(_targets.ToList());
            candidates = _index.Candidates(query, CandidateCheck.MinVotes, CandidateCheck.CandidatesChecked);
        }

        return CandidateCheck.Best(candidates, query, gray);
    }

    /// <summary>Forgets every target; a query already checking candidates finishes with them.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _index = null;
            _targets.Clear();
        }
    }
}
