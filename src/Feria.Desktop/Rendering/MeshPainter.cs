using System.Numerics;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Raylib_cs;
using Camera = Feria.Engine.Spatial.Camera;
using Material = Raylib_cs.Material;

namespace Feria.Desktop.Rendering;

/// <summary>
/// Draws the visible mesh renderers through the scene's main camera, with its own view and projection: the
/// engine's camera is left-handed with depth 0 to 1, which is mapped to OpenGL's -1 to 1 here.
/// </summary>
internal sealed class MeshPainter : IDisposable
{
    // Row-vector form of z' = 2z - w: the engine's depth range to OpenGL's.
    private static readonly Matrix4x4 DepthToOpenGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    private readonly GpuResources _resources;
    private readonly List<MeshRenderer> _renderers = [];
    private Material _material;

    public MeshPainter(GpuResources resources)
    {
        _resources = resources;
        _material = Raylib.LoadMaterialDefault();
    }

    public unsafe void Paint(Scene scene)
    {
        if (Camera.Main(scene) is not { } camera)
        {
            return;
        }
        _renderers.Clear();
        _renderers.AddRange(scene.FindAllByType<MeshRenderer>().Where(r => r.IsVisible));
        if (_renderers.Count == 0)
        {
            return;
        }
        // raylib composes matrices for column vectors; System.Numerics builds them for row vectors.
        Raylib.BeginMode3D(default);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix * DepthToOpenGl));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        // Winding differs between the engine's handedness and OpenGL's; meshes show both faces.
        Rlgl.DisableBackfaceCulling();
        foreach (var renderer in _renderers)
        {
            var texture = renderer.Material.MainTexture is { } picture ? _resources.TextureOf(picture) : GpuResources.White;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ScreenSpace.ToRaylib(renderer.Material.Color);
            Raylib.DrawMesh(_resources.MeshOf(renderer.Mesh!), _material, Matrix4x4.Transpose(renderer.Transform.WorldMatrix));
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    public unsafe void Dispose()
    {
        // The default material's maps are ours; its texture and shader are raylib's and stay.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuResources.White;
        Raylib.UnloadMaterial(_material);
    }
}
