using OpenCvSharp;

namespace Feria.Vision.Ar;

/// <summary>
/// A target the recognition service found in a query picture: its identity, and its reference picture's size and
/// corners in the query picture (clockwise from top-left), from which tracking starts.
/// </summary>
public sealed record CloudMatch(string TargetName, string UniqueTargetId, string? MetaData, int TrackingRating, int Width, int Height,
    IReadOnlyList<Point2d> Corners);
