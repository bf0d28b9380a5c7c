using System.Numerics;
using Feria.Engine.Spatial;
using Feria.Vision.Tracking;

namespace Feria.Vision.Ar;

/// <summary>
/// Where the image-target object goes for a tracked pose, in the frame of the scene's AR camera as Feria.Engine's
/// camera sees it: x right, y up, z forward along the view (left-handed). The target's own axes are x along its width
/// to the right, y out of its printed face towards the viewer and z up its height towards its top edge, so content
/// modelled standing on the ground (y up) stands out of a poster on a wall, or on a logo lying on a table. One unit
/// along x is <c>targetWidth</c> scene units: the target's printed width.
/// </summary>
internal static class ImageTargetPlacement
{
    /// <summary>The target's pose in the AR camera's frame, from the tracker's (x right, y down, z forward) one.</summary>
    public static Matrix4x4 InCamera(TargetPose pose, float targetWidth)
    {
        // Flipping y turns the tracker's right-handed frame into the engine's left-handed one; the target's axes
        // are chosen so the whole map stays a proper rotation.
        static Vector3 Flip(Vector3 v) => new(v.X, -v.Y, v.Z);
        var q = pose.Rotation;
        var across = Flip(Vector3.Transform(Vector3.UnitX, q));
        var outOfFace = Flip(Vector3.Transform(-Vector3.UnitZ, q));
        var upward = Flip(Vector3.Transform(-Axes.Up, q));
        var position = Flip(pose.Position) * targetWidth;
        return new Matrix4x4(
            across.X, across.Y, across.Z, 0,
            outOfFace.X, outOfFace.Y, outOfFace.Z, 0,
            upward.X, upward.Y, upward.Z, 0,
            position.X, position.Y, position.Z, 1);
    }

    /// <summary>The local position and rotation that put an object with the given parent at the world pose.</summary>
    public static (Vector3 Position, Quaternion Rotation) ToLocal(Matrix4x4 world, Matrix4x4? parentWorld)
    {
        var local = world;
        if (parentWorld is { } parent && Matrix4x4.Invert(parent, out var inverse))
        {
            local = world * inverse;
        }
        Matrix4x4.Decompose(local, out _, out var rotation, out var position);
        return (position, Quaternion.Normalize(rotation));
    }
}
