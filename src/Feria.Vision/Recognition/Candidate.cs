using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>A target the index voted for, with the distinctive matches that voted: its picture's points and the frame's.</summary>
internal sealed record Candidate(RecognitionTarget Target, IReadOnlyList<Point2f> ReferencePoints, IReadOnlyList<Point2f> FramePoints)
{
    public int Votes => ReferencePoints.Count;
}
