using OpenCvSharp;

namespace Feria.Vision.Virtual;

internal static class Shade
{
    /// <summary>A colour scaled in brightness, saturating at white.</summary>
    public static Scalar Times(this Scalar colour, double factor) =>
        new(Math.Min(255, colour.Val0 * factor), Math.Min(255, colour.Val1 * factor), Math.Min(255, colour.Val2 * factor));
}
