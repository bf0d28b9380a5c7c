using System.Numerics;

namespace Feria.Engine.Spatial;

/// <summary>A half line in world space; the direction is always of unit length, so ray parameters are distances.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        var length = direction.Length();
        if (!(length > 0) || !float.IsFinite(length))
        {
            throw new ArgumentException("A ray needs a finite direction that is not zero.", nameof(direction));
        }
        Origin = origin;
        Direction = direction / length;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
