namespace Feria.Vision.Recognition;

/// <summary>
/// A feature's direction (in 256ths of a turn) and size (in steps of the pyramid's scale above its patch) in its
/// picture's pixels. A plane seen again turns and scales its features about alike, so a true view's pairs share
/// one difference of both, where chance pairs scatter.
/// </summary>
internal readonly record struct FeatureShape(byte Angle, sbyte Level)
{
    public const int AngleSteps = 256;
    private const double PatchSize = 31;
    private static readonly double LogScaleStep = Math.Log(1.2);

    /// <summary>The size in pixels of a feature of this level.</summary>
    public static double Size(int level) => PatchSize * Math.Exp(level * LogScaleStep);

    public static FeatureShape Of(double angleDegrees, double size) => new(
        (byte)((int)Math.Round(angleDegrees * AngleSteps / 360) & (AngleSteps - 1)),
        (sbyte)Math.Clamp(Math.Round(Math.Log(size / PatchSize) / LogScaleStep), sbyte.MinValue, sbyte.MaxValue));
}
