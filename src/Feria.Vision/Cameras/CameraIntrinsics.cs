namespace Feria.Vision.Cameras;

/// <summary>Pinhole model of a camera in pixels: focal lengths and principal point, no distortion.</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>Intrinsics of a camera whose horizontal field of view is <paramref name="horizontalFovDegrees"/>.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double horizontalFovDegrees)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (horizontalFovDegrees is <= 0 or >= 180)
        {
            throw new ArgumentOutOfRangeException(nameof(horizontalFovDegrees), "The field of view must lie between 0 and 180 degrees.");
        }

        var f = width / 2.0 / Math.Tan(horizontalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0);
    }

    /// <summary>A typical phone or webcam lens (about 60° across) for a camera that reports no calibration.</summary>
    public static CameraIntrinsics Typical(int width, int height) => FromFieldOfView(width, height, 60);

    internal double[,] ToMatrix() => new[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };
}
