using System.Numerics;
using Feria.Engine;
using Feria.Engine.Media;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.UI;

namespace Feria.Desktop.Tests;

public sealed class SceneSnapshotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-snapshot-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_capture_without_a_window_is_a_JPEG_of_what_the_main_camera_sees()
    {
        var engine = new EngineRuntime();
        engine.Scenes.Register(SceneDefinition.Of("Test", scene =>
        {
            scene.Create("Camera").AddComponent(new Camera { IsMain = true }).Transform.LocalPosition = new Vector3(0, 0, -5);
            var quad = scene.Create("Quad").AddComponent<MeshRenderer>();
            var grid = Enumerable.Range(0, 10_000).Select(i => new Vector3(i % 100 / 100f - 0.5f, i / 100 / 100f - 0.5f, 0)).ToList();
            quad.Mesh = new Mesh(grid, []);
            quad.Material.Color = new Color(1, 0, 0);
        }));
        engine.Scenes.LoadImmediately(0);
        var path = Path.Combine(_folder, "shot.jpg");
        var capture = engine.Captures.Request(path);

        engine.Tick(1 / 60.0);
        SceneSnapshot.TakePending(engine);

        Assert.True(capture.Succeeded);
        var picture = new Texture(1, 1);
        Assert.True(ImageDecoder.TryDecodeInto(picture, File.ReadAllBytes(path)));
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        var centre = (480 * 540 + 270) * 4;
        var pixels = picture.Pixels.ToArray();
        Assert.True(pixels[centre] > 90 && pixels[centre + 1] < 40, "the red points cover the middle");
        Assert.True(pixels[0] < 60, "the background is dark");
    }
}
