/*
 * Runs the real main scene in a window over the demo show and checks what is drawn by comparing
 * screenshots. Each test gets its own DemoApp and WindowHost; script lines passed to Play drive
 * the input and advance the frames, while RunUntil advances them until something slower has
 * arrived. Shot saves and loads a picture, and OnScreen and Area find where to look in it.
 * Thresholds are pixel counts, loose enough to allow for small drawing differences.
 */
using Feria.Desktop.Automation;
using Feria.Desktop.Tests.Scenes;
using Feria.Desktop.Tests.TestSupport;
using Feria.Desktop.Window;
using Feria.Engine.Codes;
using Feria.Engine.Spatial;
using Feria.Engine.UI;

namespace Feria.Desktop.Tests.Window;

/// <summary>The real main scene in the window, over the demo show, driven by automation lines as a visitor would use it.</summary>
[Collection(WindowCollection.Name)]
public sealed class MainSceneWindowTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-main-window-").FullName;
    private DemoApp _app = null!;
    private WindowHost _host = null!;

    /// <summary>
    /// The app comes first because the window is built on its engine.
    /// </summary>
    public async Task InitializeAsync()
    {
        _app = await DemoApp.StartAsync();
        _host = new WindowHost(_app.Engine);
    }

    /// <summary>
    /// The window is disposed before the app whose engine it draws.
    /// </summary>
    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _app.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Runs a script to its end, letting the player act before each frame. A script that stops in
    /// any state but Finished fails the test with that state as the message.
    /// </summary>
    private void Play(string lines)
    {
        var player = new ScriptPlayer(ScriptParser.Parse(lines), _app.Engine, _host);
        while (player.BeforeFrame() is ScriptOutcome.Running)
        {
            _host.RunFrame();
        }
        Assert.True(player.Outcome is ScriptOutcome.Finished, player.Outcome.ToString());
    }

    /// <summary>
    /// Play returns once the screenshot line has finished, so the file can be loaded at once.
    /// Taking a shot may therefore advance the scene.
    /// </summary>
    private Screenshot Shot(string name)
    {
        var path = Path.Combine(_folder, name);
        Play($"screenshot {path}");
        if (Environment.GetEnvironmentVariable("FERIA_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return Screenshot.Load(path);
    }

    /// <summary>
    /// Tests the condition before each frame and once more at the end, so it is evaluated again
    /// after it has already come true and must tolerate that. Returns false when the frames run
    /// out.
    /// </summary>
    private bool RunUntil(Func<bool> condition, int frames = 1200)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            _host.RunFrame();
        }
        return condition();
    }

    /// <summary>Where an object's position is drawn, from the top left as in a screenshot.</summary>
    private (int X, int Y) OnScreen(string name)
    {
        // Screen points count up from the bottom, screenshots down from the top, hence the flip.
        // Both the main camera and the named object must exist.
        var at = Camera.Main(_app.Scene)!.WorldToScreenPoint(_app.Scene.Find(name)!.Transform.Position);
        return ((int)at.X, (int)(_app.Engine.ScreenSize.Y - at.Y));
    }

    /// <summary>
    /// Clips the region to the picture, so one centred on an object near the edge is allowed; b
    /// must be at least as large as a. A pixel counts when its red, green and blue differences add
    /// up to more than 30, so three channels off by 10 each do not count.
    /// </summary>
    private static int Differing(Screenshot a, Screenshot b, int x, int y, int width, int height)
    {
        var count = 0;
        for (var j = Math.Max(0, y); j < Math.Min(a.Height, y + height); j++)
        {
            for (var i = Math.Max(0, x); i < Math.Min(a.Width, x + width); i++)
            {
                var (p, q) = (a[i, j], b[i, j]);
                count += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30 ? 1 : 0;
            }
        }
        return count;
    }

    private static readonly Raylib_cs.Color Black = new(0, 0, 0, 255);

    [Fact]
    public void Stand_model_appears_animates_on_a_tap_grows_with_a_pinch_and_gives_way_to_the_stand_canvas()
    {
        // The walkthrough is skipped first so that this shot, taken before any logo is recognised,
        // shows the bare view the model is compared with.
        Play("wait 2 frames\ntap BtnOmitir\nwait 5 frames");
        var empty = Shot("vacio.png");

        Play($"recognize \"{DemoApp.ModelExhibitorName}\" {DemoApp.ModelLogo.UniqueTargetId} metadata '{DemoApp.ModelLogo.MetaData}'\ntrack ImageTarget tracked");
        // Both exchanges of the result done, the model set up and the carousel's pictures in.
        Assert.True(RunUntil(() => _app.Engine.Log.Lines.Count(l => l.StartsWith("Received: ", StringComparison.Ordinal)) == 2
            && _app.Scene.Find("Logo1") is not null && !_app.Shown("Loader")), _app.LastLog());
        Play("wait 5 frames");
        var model = Shot("modelo.png");
        var (cx, cy) = OnScreen("ImageTarget");
        // The region reaches 220 pixels above the target and 60 below it; 20,000 is nearly a
        // quarter of its 84,000 pixels.
        Assert.True(Differing(empty, model, cx - 150, cy - 220, 300, 280) > 20000, "the stand is drawn where the logo lies");

        var (lx, ly) = OnScreen("Logo1");
        // Two shots ten frames apart prove movement; comparing the second with the shot before the
        // tap proves the part has not simply returned to rest.
        Play("tap Logo1\nwait 0.6 s");
        var turning = Shot("giro1.png");
        Play("wait 10 frames");
        var turned = Shot("giro2.png");
        Assert.True(Differing(turning, turned, lx - 25, ly - 25, 50, 50) > 50, "the tapped part turns over the frames");
        Assert.True(Differing(model, turned, lx - 25, ly - 25, 50, 50) > 50, "the tapped part left its place at rest");

        // Counts pixels that are not black in a band across the view, as a measure of the model's
        // size before the pinch.
        var before = model.CountDiffering(0, 250, 540, 450, Black);
        Play("pinch Model 80\nwait 3 frames");
        var after = Shot("grande.png").CountDiffering(0, 250, 540, 450, Black);
        // The 5% margin keeps the model's own animation or edge noise from passing as growth.
        Assert.True(after > before * 1.05, $"the spread fingers make the stand bigger ({before} → {after} pixels)");

        // The target stays known but loses its pose, which must swap the model for the flat
        // canvas.
        Play("track ImageTarget no-pose\nwait 3 frames");
        var canvas = Shot("lienzo.png");
        // Every one of the 10,000 pixels must be covered, since a single black one would be the
        // background showing through.
        Assert.True(canvas.CountDiffering(20, 250, 100, 100, Black) == 100 * 100, "the stand canvas covers the view");
        Assert.True(Differing(model, canvas, cx - 150, cy - 220, 300, 280) > 20000, "the model is no longer drawn");
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void After_a_shown_model_twenty_reloads_of_the_main_scene_leak_no_texture_or_mesh()
    {
        Play("wait 2 frames\ntap BtnOmitir\nwait 5 frames");
        var resources = _host.Renderer.Resources;
        // Taken before the model is shown, as the mesh count that reloads must come back to.
        var bareMeshes = resources.MeshCount;
        Play($"recognize \"{DemoApp.ModelExhibitorName}\" {DemoApp.ModelLogo.UniqueTargetId}\ntrack ImageTarget tracked");
        Assert.True(RunUntil(() => _app.Scene.Find("Logo1") is not null), _app.LastLog());
        Play("wait 2 frames");
        Assert.True(resources.MeshCount > bareMeshes, "the model's meshes were uploaded");

        var counts = new List<(int Textures, int Meshes)>();
        for (var i = 0; i < 20; i++)
        {
            // Load does not replace the scene at once, so the old reference is kept to tell when a
            // new one is active.
            var previous = _app.Scene;
            _app.Engine.Scenes.Load(0);
            Assert.True(RunUntil(() => !ReferenceEquals(_app.Scene, previous), 100), $"reload {i + 1} ended");
            // Waiting one frame longer than the sweep interval lets a sweep of unused GPU copies
            // happen before counting.
            Play($"wait {Feria.Desktop.Rendering.SceneRenderer.SweepInterval + 1} frames");
            counts.Add((resources.TextureCount, resources.MeshCount));
        }
        // The app's own pictures are shared by every build of the scene; the model's copies go with it.
        Assert.Equal(bareMeshes, counts[0].Meshes);
        // The first reload is the baseline, so a leak of even one texture or mesh per reload shows
        // up in the later counts.
        Assert.All(counts, c => Assert.Equal(counts[0], c));
    }

    /// <summary>Where an object's rectangle is drawn, from the top left as in a screenshot.</summary>
    private (int X, int Y, int Width, int Height) Area(string name)
    {
        // ScreenRect.Y is the bottom edge, so the height is subtracted as well: on a screen 960
        // high, a rect at Y 20 with height 60 starts at 880 from the top.
        var area = _app.Named(name).GetComponent<RectTransform>()!.ScreenRect;
        return ((int)area.X, (int)(_app.Engine.ScreenSize.Y - area.Y - area.Height), (int)area.Width, (int)area.Height);
    }

    [Fact]
    public void A_fresh_start_draws_the_walkthrough_until_it_is_skipped()
    {
        Play("wait 2 frames\nexpect-visible Walkthrough");
        var walkthrough = Shot("19-walkthrough.png");
        var (sx, sy, sw, sh) = Area("BtnOmitir");

        // The corner pixel stands for the background; more than a tenth of the screen must differ
        // from it.
        Assert.True(walkthrough.CountDiffering(0, 0, walkthrough.Width, walkthrough.Height, walkthrough[0, 0]) > walkthrough.Width * walkthrough.Height / 10, "the screen is not blank");
        // Compared with the button's own corner, so a plain button without its text would fail.
        Assert.True(walkthrough.CountDiffering(sx, sy, sw, sh, walkthrough[sx, sy]) > 50, "the skip label is drawn on its button");

        Play("tap BtnOmitir\nwait 3 frames");
        var skipped = Shot("19-skipped.png");
        Assert.True(Differing(walkthrough, skipped, 0, 0, walkthrough.Width, walkthrough.Height) > walkthrough.Width * walkthrough.Height / 4, "skipping uncovers the AR screen");
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void Barcode_mode_from_the_menu_draws_its_title_and_the_menu_brings_back_ar_after_a_reload()
    {
        Play("wait 2 frames\ntap BtnOmitir\nwait 3 frames");
        // Kept as the reference for the return to AR at the end of the test.
        var ar = Shot("20-ar.png");

        Play("tap BtnMenu\ntap MenuBarcode\nwait 3 frames\nexpect-text Title \"Escanea un Código de Barras.\"\nexpect-visible BcBadge");
        var barcode = Shot("21-barcode-mode.png");
        var (tx, ty, tw, th) = Area("Title");
        Assert.True(Differing(ar, barcode, tx, ty, tw, th) > 300, "the barcode title is drawn");
        var (bx, by, bw, bh) = Area("ModeBadges");
        Assert.True(Differing(ar, barcode, bx, by, bw, bh) > 300, "the barcode badge replaces the AR one");

        var before = _app.Scene;
        // The label is held from the old scene because its text is read until that scene is
        // replaced.
        var loader = _app.Named("TxtLoaderMenu").GetComponent<Label>()!;
        var percentages = new List<string>();
        Play("tap BtnMenu\ntap MenuAR");
        // The text is recorded before the scene check, so what the loader said in the last frame
        // is caught too.
        Assert.True(RunUntil(() =>
        {
            percentages.Add(loader.Text);
            return !ReferenceEquals(_app.Scene, before);
        }), _app.LastLog());
        Assert.Contains("100%", percentages);
        Play("wait 3 frames\nexpect-visible ArBadge");
        var back = Shot("22-ar-again.png");
        Assert.True(Differing(barcode, back, bx, by, bw, bh) > 300, "the AR badge is drawn again");
        // Compared with the first shot, so a badge that is drawn but altered would not pass.
        Assert.True(Differing(ar, back, bx, by, bw, bh) < 50, "as it was before barcode mode");
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void A_product_code_shows_its_panels_and_a_table_picture_in_the_window()
    {
        Play("wait 2 frames\ntap BtnOmitir\ntap BtnMenu\ntap MenuBarcode\nwait 3 frames");
        _app.Platform.Decoder.Show("8412345000218", CodeFormats.Ean13);
        // The panels depend on the product's record arriving, so the test waits for the button,
        // not for a fixed number of frames.
        Assert.True(RunUntil(() => _app.Shown("BtnValorNutricional")), _app.LastLog());
        _app.Platform.Decoder.Hide();
        Play("wait 1 s");
        // The AR controller reads the product's record too: its picture is 2D content, nothing to complain about.
        Assert.False(_app.Shown("MessageGO"), _app.LastLog());
        var panels = Shot("10-barcode-product.png");

        Play("tap BtnValorNutricional");
        var table = _app.Named("ImageTable").GetComponent<Image>()!;
        // The sprite is null until the table picture has loaded.
        Assert.True(RunUntil(() => table.Sprite is not null), _app.LastLog());
        Play("wait 3 frames");
        var shown = Shot("11-barcode-table.png");
        var area = table.Owner.GetComponent<RectTransform>()!.ScreenRect;
        var (x, y) = ((int)area.X, (int)(_app.Engine.ScreenSize.Y - area.Y - area.Height));
        // A third of the panel is enough, as parts of the table may match the colours that were
        // there before.
        Assert.True(Differing(panels, shown, x, y, (int)area.Width, (int)area.Height) > area.Width * area.Height / 3, "the table picture covers its panel");
        Assert.Empty(_app.Errors);
    }
}
