using Feria.Vision.Imaging;

namespace Feria.Vision.Recognition;

/// <summary>A target found in a frame: the map from its picture into the frame and how many matches agreed on it.</summary>
public sealed record RecognitionMatch(RecognitionTarget Target, Homography Homography, int Inliers);
