using System.Numerics;

namespace Feria.Engine.Spatial;

/// <summary>The unit axes of the scene: X to the right, Y up, Z forward.</summary>
public static class Axes
{
    public static readonly Vector3 Right = Vector3.UnitX;

    public static readonly Vector3 Up = new(0, 1, 0);

    public static readonly Vector3 Forward = Vector3.UnitZ;
}
