/*
 * Fills a scene with a camera and a mesh whose geometry and texture are computed here, so a
 * measurement needs no asset files. AddTo creates both objects and hands the mesh and checkerboard
 * to the renderer; after that only Spin acts, changing the model's rotation on each update.
 */
using System.Numerics;
using Feria.Engine.Media;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.Bench.Desktop;

/// <summary>A stand-sized model in front of a main camera: a textured sphere of about 20,000 triangles, turning.</summary>
internal static class ShownModel
{
    public static void AddTo(Scene scene)
    {
        var camera = scene.Create("Camara");
        camera.Transform.LocalPosition = new Vector3(0, 0, -4);
        camera.AddComponent<Camera>().IsMain = true;
        var model = scene.Create("Modelo");
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = Sphere(100, 100);
        renderer.Material.MainTexture = Checker(256);
        model.AddComponent<Spin>();
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// A fixed 0.01 radians of yaw per update, whatever the time step, so about 628 updates
        /// make a full turn.
        /// </summary>
        public override void Update() => Owner.Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0);
    }

    /// <summary>
    /// Each ring holds segments + 1 vertices: the first and last meet at the same position but
    /// carry u = 0 and u = 1, so the texture closes without running backwards over the seam.
    /// </summary>
    private static Mesh Sphere(int rings, int segments)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                vertices.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        var triangles = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // With 100 segments a ring is 101 vertices long, so r = 1, s = 0 gives a = 101 and
                // b = 202, the same place one ring on.
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        return new Mesh(vertices, triangles, uv);
    }

    private static Texture Checker(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            // Squares are 16 pixels wide: pixel 16 of row 0 gives 1 + 0, which is odd, so dark.
            var light = ((i % size) / 16 + (i / size) / 16) % 2 == 0;
            pixels[i * 4] = light ? (byte)230 : (byte)40;
            pixels[i * 4 + 1] = light ? (byte)180 : (byte)60;
            pixels[i * 4 + 2] = 80;
            pixels[i * 4 + 3] = 255;
        }
        return new Texture(size, size, pixels, "cuadros");
    }
}
