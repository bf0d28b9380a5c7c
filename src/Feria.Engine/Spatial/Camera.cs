using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.Engine.Spatial;

/// <summary>
/// A perspective camera looking along its object's local +Z, with +Y up and +X to the right. Screen points are
/// pixels of its viewport with the origin at the lower left, x to the right and y upward.
/// </summary>
public sealed class Camera : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>The camera taps and the 3D view go through; the first enabled one on an active object counts.</summary>
    public bool IsMain { get; set; }

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000;

    public int PixelWidth { get; set; } = 540;

    public int PixelHeight { get; set; } = 960;

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(Transform.WorldMatrix, out var view)
        ? view
        : throw new InvalidOperationException($"The camera on '{Name}' has a zero scale.");

    /// <summary>Camera space to clip space, left-handed, depth 0 at the near plane and 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
        => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * (MathF.PI / 180), Aspect, NearClipPlane, FarClipPlane);

    /// <summary>The ray through a screen point, starting where it crosses the near clipping plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var tangent = MathF.Tan(FieldOfView * (MathF.PI / 360));
        var ndcX = 2 * screenPoint.X / PixelWidth - 1;
        var ndcY = 2 * screenPoint.Y / PixelHeight - 1;
        var throughNear = new Vector3(ndcX * tangent * Aspect, ndcY * tangent, 1);
        var world = Transform.WorldMatrix;
        return new Ray(
            Vector3.Transform(throughNear * NearClipPlane, world),
            Vector3.TransformNormal(throughNear, world));
    }

    /// <summary>Screen pixels (origin lower left) of a world point, and its depth along the view in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var view = Vector3.Transform(worldPoint, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        return new Vector3((ndc.X + 1) / 2 * PixelWidth, (ndc.Y + 1) / 2 * PixelHeight, view.Z);
    }

    /// <summary>The scene's main camera, or none. Walks the scene without allocating, as taps ask every frame.</summary>
    public static Camera? Main(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (FindMain(roots[i].Transform) is { } camera)
            {
                return camera;
            }
        }
        return null;
    }

    // Reused by every walk of this thread: taps ask every frame, and a stack of its own survives a deep model.
    [ThreadStatic]
    private static Stack<Transform>? t_pending;

    private static Camera? FindMain(Transform top)
    {
        var pending = t_pending ??= new Stack<Transform>();
        pending.Clear();
        pending.Push(top);
        while (pending.TryPop(out var node))
        {
            if (!node.Owner.ActiveSelf)
            {
                continue;
            }
            var components = node.Owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Camera { IsMain: true, Enabled: true, IsDestroyed: false } camera)
                {
                    pending.Clear();
                    return camera;
                }
            }
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                pending.Push(children[i]);
            }
        }
        return null;
    }
}
