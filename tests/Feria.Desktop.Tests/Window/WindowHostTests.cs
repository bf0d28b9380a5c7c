/*
 * Checks WindowHost by drawing small scenes in a real window and reading pixels from the captured
 * files. Open builds an engine with a single scene, Capture runs one frame and loads its picture,
 * and the tests compare points or regions with the places and colours that FixtureScene or
 * AddLabel laid out. Other tests count GPU copies, tap through a script, swap the camera picture
 * and shake the window. FixtureScene.Pressed is static, so the test that reads it resets it first.
 */
using System.Numerics;
using Feria.Desktop.Automation;
using Feria.Desktop.Platform;
using Feria.Desktop.Tests.TestSupport;
using Feria.Desktop.Window;
using Feria.Engine;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.UI;
using Color = Feria.Engine.UI.Color;

namespace Feria.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowHostTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The scene is loaded before the window exists, so the first frame already has something to
    /// draw. The caller disposes the host.
    /// </summary>
    private static WindowHost Open(SceneDefinition scene)
    {
        var engine = new EngineRuntime();
        engine.Scenes.Register(scene);
        engine.Scenes.LoadImmediately(0);
        return new WindowHost(engine);
    }

    /// <summary>
    /// The request must come before the frame that fulfils it, so each capture also moves the scene
    /// on by one frame.
    /// </summary>
    private Screenshot Capture(WindowHost host, string name)
    {
        var path = Path.Combine(_folder, name);
        var capture = host.Engine.Captures.Request(path);
        host.RunFrame();
        Assert.True(capture.Succeeded, capture.Error);
        return Screenshot.Load(path);
    }

    /// <summary>
    /// Engine colours run from 0 to 1 and captured ones from 0 to 255. The three differences
    /// together must stay under 30, which allows for rounding; alpha is not compared.
    /// </summary>
    private static void AssertColour(Color expected, Raylib_cs.Color actual, string where)
    {
        var difference = Math.Abs(expected.R * 255 - actual.R) + Math.Abs(expected.G * 255 - actual.G) + Math.Abs(expected.B * 255 - actual.B);
        Assert.True(difference < 30, $"{where}: expected {expected}, drawn ({actual.R}, {actual.G}, {actual.B}).");
    }

    [Fact]
    public void Draws_the_ui_by_drawing_order_with_fill_masks_rows_and_the_box_behind_it()
    {
        using var host = Open(FixtureScene.Definition);
        host.RunFrame();
        var shot = Capture(host, "fixture.png");

        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot.CountDiffering(0, 20, 540, 80, ScreenSpaceColour(FixtureScene.Panel)) > 500, "the title is drawn");
        // The bar spans x 40 to 500 and is half filled, so the fill ends at 270: 150 is inside it
        // and 400 beyond it.
        AssertColour(FixtureScene.Bar, shot[150, 170], "the filled half of the bar");
        AssertColour(FixtureScene.Panel, shot[400, 170], "the unfilled half of the bar");
        // This point also lies on the filled bar, so drawing the canvases in listed order would
        // give the bar's colour.
        AssertColour(FixtureScene.Overlay, shot[80, 170], "the later-listed canvas with the higher order");
        AssertColour(FixtureScene.Inside, shot[140, 300], "inside the mask");
        // The mask starts at y 250 and the picture inside it is larger, so without clipping this
        // point 20 pixels above would show the picture.
        AssertColour(FixtureScene.Panel, shot[140, 230], "the masked picture outside its mask");
        // Boxes 100 wide with gaps of 20 start at x 40, 160 and 280, so their centres are 90, 210
        // and 330, and 150 falls in the first gap.
        AssertColour(new Color(1, 0, 0), shot[90, 430], "first of the row");
        AssertColour(FixtureScene.Panel, shot[150, 430], "the row's spacing");
        AssertColour(new Color(0, 1, 0), shot[210, 430], "second of the row");
        AssertColour(new Color(0, 0, 1), shot[330, 430], "third of the row");
        // The reference is the checker's own corner, so a texture drawn as one flat colour would
        // count zero.
        Assert.True(shot.CountDiffering(300, 250, 200, 100, shot[300, 250]) > 1000, "the raw image shows its checker");
        Assert.True(shot.CountDiffering(220, 630, 100, 100, ScreenSpaceColour(Color.Black)) > 9000, "the box is drawn through the camera");
        AssertColour(Color.Black, shot[30, 700], "no camera picture: black background");
    }

    [Fact]
    public void Accents_draw_as_themselves_and_unusual_characters_join_the_font()
    {
        using var host = Open(SceneDefinition.Of("Letras", scene =>
        {
            var canvas = scene.Create("UI");
            canvas.AddComponent<Canvas>();
            AddLabel(scene, canvas, "Acentos", "ñÁéü¿¡", 700);
            AddLabel(scene, canvas, "Interrogaciones", "??????", 400);
            AddLabel(scene, canvas, "Griego", "Ω", 100);
        }));
        var shot = Capture(host, "letras.png");

        // A label with its bottom at 700 and a height of 100 starts 160 from the top of a 960
        // window; the question marks, at 400, start at 460.
        var accents = shot.CountDiffering(0, 160, 540, 100, ScreenSpaceColour(Color.Black));
        Assert.True(accents > 300, "the accented label is drawn");
        // Both labels have six characters in the same layout, so accents replaced by question
        // marks would make the two regions match.
        Assert.True(shot.CountDiffering(0, 160, 540, 100, 0, 460) > accents / 3, "accents are not drawn as question marks");
        // 0x3A9 is the code point of Ω, the letter in the third label.
        Assert.Contains(0x3A9, host.Renderer.Font.Codepoints);
    }

    [Fact]
    public void A_scripted_tap_on_the_button_by_name_and_by_window_point_runs_its_operation()
    {
        FixtureScene.Pressed = 0;
        using var host = Open(FixtureScene.Definition);
        // The named tap and one of the two points land on the button while the other point misses
        // it, hence two presses.
        var player = new ScriptPlayer(ScriptParser.Parse("tap Boton\ntap 270 910\ntap 270 20\n"), host.Engine, host);

        while (player.BeforeFrame() is ScriptOutcome.Running)
        {
            host.RunFrame();
        }

        Assert.Equal(new ScriptOutcome.Finished(Quit: false), player.Outcome);
        Assert.Equal(2, FixtureScene.Pressed);
    }

    [Fact]
    public void Gpu_copies_are_released_with_their_owners_and_on_every_reload()
    {
        using var host = Open(FixtureScene.Definition);
        host.RunFrame();
        var resources = host.Renderer.Resources;
        // The texture is the raw image's checker and the mesh is the box.
        Assert.Equal((1, 1), (resources.TextureCount, resources.MeshCount));

        for (var i = 0; i < 20; i++)
        {
            // Each build makes its own texture and mesh, so copies that were never released would
            // bring both counts to 21.
            host.Engine.Scenes.Load(0);
            host.RunFrame();
            host.RunFrame();
        }
        Assert.Equal((1, 1), (resources.TextureCount, resources.MeshCount));

        // These two objects hold the scene's only texture and mesh, so nothing should remain once
        // they are gone.
        Scene.Destroy(host.Engine.ActiveScene.Find("Foto"));
        Scene.Destroy(host.Engine.ActiveScene.Find("Caja"));
        // Runs one frame more than the interval, so a sweep falls within the loop.
        for (var i = 0; i <= Feria.Desktop.Rendering.SceneRenderer.SweepInterval; i++)
        {
            host.RunFrame();
        }
        Assert.Equal(0, resources.Count);
    }

    [Fact]
    public void The_camera_picture_fills_the_background_and_follows_its_pixels()
    {
        using var host = Open(SceneDefinition.Of("Vacia", _ => { }));
        var picture = new Texture(4, 3, Solid(4, 3, 0, 200, 0));
        host.CameraPicture = picture;
        AssertColour(new Color(0, 200 / 255f, 0), Capture(host, "verde.png")[30, 900], "the camera picture");

        // The same Texture object gets new pixels, so the window must refresh its copy; the count
        // of one below shows that the old copy does not linger beside a new one. The two sampled
        // points lie near opposite corners, which shows that the picture fills the window.
        picture.SetPixels(4, 3, Solid(4, 3, 200, 0, 0));
        AssertColour(new Color(200 / 255f, 0, 0), Capture(host, "rojo.png")[500, 30], "the camera picture's new pixels");
        Assert.Equal(1, host.Renderer.Resources.TextureCount);
    }

    [Fact]
    public void A_vibration_shakes_the_whole_picture_for_a_moment_then_it_is_drawn_still_again()
    {
        using var host = Open(FixtureScene.Definition);
        Assert.Same(host.Shake, host.Engine.Services.Vibration);
        host.RunFrame();
        var still = Capture(host, "quieta.png");

        // Within a frame, as the app vibrates: started between frames, the shake would already be one frame old
        // (a wall-clock time) when drawn, and its dying swing passes through the middle 43 ms in.
        host.Engine.MainThread.Post(host.Engine.Services.Vibration.Vibrate);
        var shaken = Capture(host, "sacudida.png");
        // Read before another frame runs, because the comparison below needs the offset the
        // captured frame was drawn with.
        var offset = host.Shake.Offset();
        var (dx, dy) = ((int)offset.X, (int)offset.Y);

        Assert.NotEqual((0, 0), (dx, dy));
        Assert.True(shaken.CountDiffering(still) > 1000, "the shaken frame differs from the still one");
        var misplaced = 0;
        // The 20 pixel margin keeps the shifted reads inside the picture. Steps of 3 give about
        // 51,000 samples, so the limit of 200 is under half a percent.
        for (var y = 20; y < 940; y += 3)
        {
            for (var x = 20; x < 520; x += 3)
            {
                var a = still[x, y];
                var b = shaken[x + dx, y + dy];
                misplaced += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30 ? 1 : 0;
            }
        }
        Assert.True(misplaced < 200, $"everything, masks and the 3D box included, moves by ({dx}, {dy}): {misplaced} pixels elsewhere");

        // Counted from now, after the shake began, so the loop surely runs past its end.
        var shakeEnds = host.Engine.Clock.Time + WindowShake.Duration;
        while (host.Engine.Clock.Time <= shakeEnds)
        {
            host.RunFrame();
        }
        // Zero is demanded because a leftover offset of even one pixel would show along the edges.
        Assert.Equal(0, Capture(host, "quieta-otra-vez.png").CountDiffering(still));
    }

    /// <summary>
    /// Four bytes per pixel in red, green, blue, alpha order, fully opaque.
    /// </summary>
    private static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = (r, g, b, 255);
        }
        return pixels;
    }

    /// <summary>
    /// Anchors and pivot at zero place the label by its bottom left corner, so bottom counts
    /// upwards from the window's lower edge.
    /// </summary>
    private static void AddLabel(Scene scene, SceneObject canvas, string name, string text, float bottom)
    {
        var obj = scene.Create(name, canvas);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(0, bottom);
        rect.SizeDelta = new Vector2(540, 100);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 60;
        label.Color = Color.White;
        label.Alignment = Alignment.Center;
    }

    /// <summary>
    /// The casts drop fractions, so 0.3 becomes 76 from 76.5; the tolerance in CountDiffering
    /// absorbs that.
    /// </summary>
    private static Raylib_cs.Color ScreenSpaceColour(Color colour)
        => new((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255), (byte)255);
}
