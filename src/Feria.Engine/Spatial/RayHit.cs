using System.Numerics;

namespace Feria.Engine.Spatial;

/// <summary>Where a ray met a collider: the world point and its distance from the ray's origin.</summary>
public readonly record struct RayHit(Vector3 Point, float Distance);
