using System.Numerics;
using Feria.Engine.Spatial;

namespace Feria.Vision.Virtual;

/// <summary>
/// Where the virtual camera stands and where it looks. World axes: x to the right, y up, z forward (into the room);
/// heading 0 looks along +z, positive heading turns right, positive pitch looks up.
/// </summary>
public sealed class CameraPose
{
    private const double MaxPitch = 89;

    public CameraPose(Vector3 position, double headingDegrees = 0, double pitchDegrees = 0)
    {
        Position = position;
        HeadingDegrees = headingDegrees;
        PitchDegrees = Math.Clamp(pitchDegrees, -MaxPitch, MaxPitch);
    }

    public Vector3 Position { get; private set; }

    public double HeadingDegrees { get; private set; }

    public double PitchDegrees { get; private set; }

    /// <summary>Unit vector the camera looks along.</summary>
    public Vector3 Forward
    {
        get
        {
            var (h, p) = (Radians(HeadingDegrees), Radians(PitchDegrees));
            return new Vector3((float)(Math.Sin(h) * Math.Cos(p)), (float)Math.Sin(p), (float)(Math.Cos(h) * Math.Cos(p)));
        }
    }

    /// <summary>Unit vector to the camera's right, always level.</summary>
    public Vector3 Right
    {
        get
        {
            var h = Radians(HeadingDegrees);
            return new Vector3((float)Math.Cos(h), 0, (float)-Math.Sin(h));
        }
    }

    /// <summary>Unit vector pointing down the picture (image rows grow along it).</summary>
    public Vector3 Down => Vector3.Cross(Right, Forward);

    /// <summary>Walks relative to the heading: forward and right stay level, up is straight up.</summary>
    public void Move(double forward, double right, double up = 0)
    {
        var h = Radians(HeadingDegrees);
        var level = new Vector3((float)Math.Sin(h), 0, (float)Math.Cos(h));
        Position += level * (float)forward + Right * (float)right + Axes.Up * (float)up;
    }

    /// <summary>Turns the head: heading to the right, pitch upwards, both in degrees.</summary>
    public void Turn(double headingDegrees, double pitchDegrees = 0)
    {
        HeadingDegrees = NormalizeHeading(HeadingDegrees + headingDegrees);
        PitchDegrees = Math.Clamp(PitchDegrees + pitchDegrees, -MaxPitch, MaxPitch);
    }

    /// <summary>Points the camera at a world point; looking straight up or down keeps the current heading.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        var level = Math.Sqrt((d.X * d.X) + (d.Z * d.Z));
        if (level > 1e-6)
        {
            HeadingDegrees = NormalizeHeading(Math.Atan2(d.X, d.Z) * 180 / Math.PI);
        }

        if (d.LengthSquared() > 1e-12)
        {
            PitchDegrees = Math.Clamp(Math.Atan2(d.Y, level) * 180 / Math.PI, -MaxPitch, MaxPitch);
        }
    }

    /// <summary>A world point in camera coordinates (x right, y down, z forward), in metres.</summary>
    public Vector3 ToCamera(Vector3 world)
    {
        var d = world - Position;
        return new Vector3(Vector3.Dot(d, Right), Vector3.Dot(d, Down), Vector3.Dot(d, Forward));
    }

    private static double Radians(double degrees) => degrees * Math.PI / 180;

    private static double NormalizeHeading(double degrees)
    {
        var h = degrees % 360;
        return h switch { > 180 => h - 360, <= -180 => h + 360, _ => h };
    }
}
