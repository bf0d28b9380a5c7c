using System.Numerics;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.App.Ar;

/// <summary>
/// Stands the stand model on its logo as a visitor expects: on a poster on a wall it stands upright in front of the
/// poster's lower part, facing the viewer, sized from the poster (the model, before its own scale, is
/// <see cref="widthInLogos"/> posters wide, so the descriptor's scale and the pinch still change it); on a logo lying
/// on a table it stands on the table as the stand object places it. Sits on the model container, whose pose and
/// scale nothing else sets.
/// </summary>
public sealed class StandUpright : Behaviour
{
    /// <summary>How many logo widths the model's own width becomes, before its own scale.</summary>
    public float widthInLogos = 0.8f;

    /// <summary>Where the base stands on a wall poster: below its centre, in logo widths, just out of its face.</summary>
    public Vector3 wallBase = new(0, 0.02f, -0.3f);

    // The target's axes: y out of its printed face, z up its height. Turning +90° about x puts a model's up (y) along
    // the poster's height and its front (−z) out of the poster, towards the viewer.
    private static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private SceneObject? _sized;
    private float _modelWidth;

    /// <summary>Whether the logo last seen hangs on a wall (its height upright in the view) rather than lying flat.</summary>
    public bool OnWall { get; private set; }

    public override void Update()
    {
        var container = Owner.Transform;
        if (container.Parent is not { } stand || stand.Parent is not { } target || Camera.Main(Scene) is not { } camera)
        {
            return;
        }
        var cameraUp = Vector3.Transform(Axes.Up, camera.Transform.Rotation);
        var logoUp = Vector3.Transform(Vector3.UnitZ, target.Rotation);
        var logoFace = Vector3.Transform(Axes.Up, target.Rotation);
        OnWall = MathF.Abs(Vector3.Dot(logoUp, cameraUp)) >= MathF.Abs(Vector3.Dot(logoFace, cameraUp));
        // The stand object's own scale (set on every found report) shrinks what lies under it; undo it for sizes in logo widths.
        var standScale = MathF.Max(stand.LocalScale.X, 1e-6f);
        container.LocalRotation = OnWall ? Upright : Quaternion.Identity;
        container.LocalPosition = OnWall ? wallBase / standScale : Vector3.Zero;
        if (container.Find(Actions.ModelInstanceName) is { } model)
        {
            if (!ReferenceEquals(model.Owner, _sized))
            {
                _sized = model.Owner;
                _modelWidth = OwnWidth(model);
            }
            container.LocalScale = OnWall && _modelWidth > 0 ? new Vector3(widthInLogos / (_modelWidth * standScale)) : Vector3.One;
        }
    }

    /// <summary>The model's width across (x) in its own frame, its own scale left out.</summary>
    private static float OwnWidth(Transform model)
    {
        Matrix4x4.Invert(model.WorldMatrix, out var toModel);
        var (min, max) = (float.MaxValue, float.MinValue);
        foreach (var renderer in model.Owner.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh)
            {
                continue;
            }
            var toOwn = renderer.Owner.Transform.WorldMatrix * toModel;
            foreach (var x in new[] { mesh.BoundsMin.X, mesh.BoundsMax.X })
            {
                foreach (var y in new[] { mesh.BoundsMin.Y, mesh.BoundsMax.Y })
                {
                    foreach (var z in new[] { mesh.BoundsMin.Z, mesh.BoundsMax.Z })
                    {
                        var corner = Vector3.Transform(new Vector3(x, y, z), toOwn).X;
                        (min, max) = (MathF.Min(min, corner), MathF.Max(max, corner));
                    }
                }
            }
        }
        return max > min ? max - min : 0;
    }
}
