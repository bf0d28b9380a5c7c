using System.Numerics;

namespace Feria.Vision.Tracking;

/// <summary>
/// The target's plane in camera coordinates (x right, y down, z forward): its centre, and a rotation taking the
/// target's axes (x along its width, y down its height, z into it) to the camera's. Units: target widths.
/// </summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation);
