using System.Numerics;
using Feria.Vision.Cameras;
using OpenCvSharp;

namespace Feria.Vision.Tracking;

/// <summary>The target's pose from its outline in the frame (planar PnP on its four corners).</summary>
internal static class PoseSolver
{
    /// <summary>The pose of a <paramref name="width"/>×<paramref name="height"/> target whose corners, clockwise from top-left, are seen at <paramref name="corners"/>.</summary>
    public static TargetPose Solve(Point2d[] corners, int width, int height, CameraIntrinsics intrinsics)
    {
        using var objectPoints = InputArray.Create(Model(width, height));
        using var imagePoints = InputArray.Create(corners);
        using var camera = InputArray.Create(intrinsics.ToMatrix());
        using var noDistortion = new Mat();
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(objectPoints, imagePoints, camera, noDistortion, rvec, tvec, false, SolvePnPMethod.IPPE);
        using var rotation = new Mat();
        Cv2.Rodrigues(rvec, rotation);
        var m = new Matrix4x4(
            (float)rotation.At<double>(0, 0), (float)rotation.At<double>(1, 0), (float)rotation.At<double>(2, 0), 0,
            (float)rotation.At<double>(0, 1), (float)rotation.At<double>(1, 1), (float)rotation.At<double>(2, 1), 0,
            (float)rotation.At<double>(0, 2), (float)rotation.At<double>(1, 2), (float)rotation.At<double>(2, 2), 0,
            0, 0, 0, 1);
        var position = new Vector3((float)tvec.At<double>(0), (float)tvec.At<double>(1), (float)tvec.At<double>(2));
        return new TargetPose(position, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
    }

    /// <summary>Where the corners of a target at <paramref name="pose"/> are seen, clockwise from top-left: what <see cref="Solve"/> undoes.</summary>
    public static Point2d[] Corners(TargetPose pose, int width, int height, CameraIntrinsics intrinsics) =>
        Model(width, height).Select(corner =>
        {
            var c = Vector3.Transform(new Vector3((float)corner.X, (float)corner.Y, 0), pose.Rotation) + pose.Position;
            return new Point2d((intrinsics.Fx * c.X / c.Z) + intrinsics.Cx, (intrinsics.Fy * c.Y / c.Z) + intrinsics.Cy);
        }).ToArray();

    /// <summary>The target's corners in its own plane, in target widths about its centre.</summary>
    private static Point3d[] Model(int width, int height)
    {
        var aspect = (double)height / width;
        return [new(-0.5, -aspect / 2, 0), new(0.5, -aspect / 2, 0), new(0.5, aspect / 2, 0), new(-0.5, aspect / 2, 0)];
    }
}
