using System.Numerics;
using Feria.Engine;
using Feria.Engine.Rendering;
using Feria.Engine.Spatial;
using StbImageWriteSharp;

namespace Feria.Desktop;

/// <summary>
/// The screen captures of a host without a window: a JPEG of the scene's state as the main camera sees it, each
/// visible mesh drawn as the points of its vertices in its material's colour over a dark background. Enough to
/// tell what was on screen; the window's host writes real frames.
/// </summary>
public static class SceneSnapshot
{
    private const int Quality = 90;

    /// <summary>Writes every pending capture of the engine and finishes it.</summary>
    public static void TakePending(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var capture in engine.Captures.TakePending())
        {
            try
            {
                var width = Math.Max(1, (int)engine.ScreenSize.X);
                var height = Math.Max(1, (int)engine.ScreenSize.Y);
                var pixels = Draw(engine, width, height);
                var temporary = capture.Path + ".tmp";
                using (var stream = File.Create(temporary))
                {
                    new ImageWriter().WriteJpg(pixels, width, height, ColorComponents.RedGreenBlue, stream, Quality);
                }
                File.Move(temporary, capture.Path, overwrite: true);
                capture.Finish();
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                capture.Finish(error.Message);
            }
        }
    }

    private static byte[] Draw(EngineRuntime engine, int width, int height)
    {
        var pixels = new byte[width * height * 3];
        for (var i = 0; i < pixels.Length; i += 3)
        {
            pixels[i] = 24;
            pixels[i + 1] = 24;
            pixels[i + 2] = 32;
        }
        if (engine.Scenes.Active is not { } scene || Camera.Main(scene) is not { } camera)
        {
            return pixels;
        }
        foreach (var renderer in scene.FindAllByType<MeshRenderer>())
        {
            if (!renderer.IsVisible)
            {
                continue;
            }
            var world = renderer.Transform.WorldMatrix;
            var color = renderer.Material.Color;
            foreach (var vertex in renderer.Mesh!.Vertices)
            {
                var screen = camera.WorldToScreenPoint(Vector3.Transform(vertex, world));
                var x = (int)(screen.X * width / camera.PixelWidth);
                var y = height - 1 - (int)(screen.Y * height / camera.PixelHeight);
                if (screen.Z <= 0 || x < 0 || y < 0 || x >= width || y >= height)
                {
                    continue;
                }
                var at = (y * width + x) * 3;
                pixels[at] = (byte)(255 * Math.Clamp(color.R, 0, 1));
                pixels[at + 1] = (byte)(255 * Math.Clamp(color.G, 0, 1));
                pixels[at + 2] = (byte)(255 * Math.Clamp(color.B, 0, 1));
            }
        }
        return pixels;
    }
}
