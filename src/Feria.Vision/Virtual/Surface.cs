using System.Numerics;
using OpenCvSharp;

namespace Feria.Vision.Virtual;

/// <summary>
/// A flat rectangle of the room: its top-left corner, the vectors along its top edge and down its left edge,
/// and either a picture stretched over it or a plain colour.
/// </summary>
internal sealed record Surface(Vector3 TopLeft, Vector3 Across, Vector3 Downward, Mat? Texture, Scalar Colour)
{
    /// <summary>The side the surface shows itself to.</summary>
    public Vector3 Normal => Vector3.Normalize(Vector3.Cross(Across, Downward));

    public Vector3 Centre => TopLeft + (Across * 0.5f) + (Downward * 0.5f);

    public Vector3[] Corners => [TopLeft, TopLeft + Across, TopLeft + Across + Downward, TopLeft + Downward];
}
