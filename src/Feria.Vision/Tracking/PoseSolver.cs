using System.Numerics;
using Feria.Vision.Cameras;
using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Tracking;

/// <summary>The target's pose from its outline in the frame (planar PnP on the four projected corners).</summary>
internal static class PoseSolver
{
    public static TargetPose Solve(Homography homography, int width, int height, CameraIntrinsics intrinsics)
    {
        var aspect = (double)height / width;
        Point3d[] model = [new(-0.5, -aspect / 2, 0), new(0.5, -aspect / 2, 0), new(0.5, aspect / 2, 0), new(-0.5, aspect / 2, 0)];
        var image = homography.ProjectCorners(width, height);
        using var objectPoints = InputArray.Create(model);
        using var imagePoints = InputArray.Create(image);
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
}
