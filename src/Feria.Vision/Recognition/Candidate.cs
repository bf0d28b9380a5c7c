using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// A target the index voted for, with the distinctive matches that voted: its picture's points and the frame's, and
/// how many of the target's features are met by a close pair (<see cref="CloseDistance"/>), which ranks the
/// candidates: a small or steep view's true votes are few among chance ones, and chance ones are seldom close.
/// </summary>
internal sealed record Candidate(RecognitionTarget Target, IReadOnlyList<Point2f> ReferencePoints, IReadOnlyList<Point2f> FramePoints, int CloseVotes)
{
    /// <summary>One feature seen twice, even small or steep, mostly differs by at most this many of its 256 bits; a chance neighbour within a vocabulary node, nearer 64.</summary>
    public const int CloseDistance = 40;

    public int Votes => ReferencePoints.Count;
}
