using Feria.Vision.Imaging;

namespace Feria.Vision.Tracking;

/// <summary>One frame's answer: the status, and while there is one, the smoothed pose and the picture-to-frame map.</summary>
public sealed record TrackingResult(TrackingStatus Status, TargetPose? Pose, Homography? Homography);
