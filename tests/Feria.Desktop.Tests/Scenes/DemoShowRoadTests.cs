using Feria.App.Ar;
using Feria.App.Interaction;
using Feria.Engine.AR;
using Feria.Engine.Animation;
using Feria.Engine.Codes;
using Feria.Engine.Frame;
using Feria.Engine.Spatial;
using Feria.Engine.UI;

namespace Feria.Desktop.Tests.Scenes;

/// <summary>
/// The main scene headless on the frame runner, over the embedded server with the demo trade show: the AR road from
/// a recognised logo to its stand, products and screenshot, and the code road to a product's table.
/// </summary>
public sealed class DemoShowRoadTests : IAsyncLifetime
{
    private DemoApp _app = null!;
    private FrameRunner _runner = null!;

    public async Task InitializeAsync()
    {
        _app = await DemoApp.StartAsync();
        _runner = new FrameRunner(_app.Engine);
        // No window: captures are pictures of the scene's state.
        _app.Engine.EndOfFrame += () => SceneSnapshot.TakePending(_app.Engine);
        _runner.Step(2);
        _runner.TapOn("BtnOmitir");
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    private string Text(string name) => _app.Named(name).GetComponent<Label>()!.Text;

    [Fact]
    public void A_recognised_3d_exhibitor_shows_its_stand_with_touch_behaviours_then_its_canvas_products_and_screenshot()
    {
        Assert.True(_app.Recognise(DemoApp.ModelLogo), "recognition is ready once the scene started");
        _app.Track(TrackingStatus.Tracked);

        // A result with metadata starts two exchanges; the model is set up again by the second record.
        var container = _app.Named("ModelContainer");
        Assert.True(_runner.StepUntil(() => _app.Engine.Log.Lines.Count(l => l.StartsWith("Received: ", StringComparison.Ordinal)) == 2
            && container.ActiveSelf && container.Transform.Find(Actions.ModelInstanceName) is not null, TimeSpan.FromSeconds(20)), _app.LastLog());
        _runner.Step();
        Assert.Single(container.Transform.Children);
        var zoom = container.GetComponent<ZoomTouch>()!;
        var rotate = container.GetComponent<RotateTouch>()!;
        var click = container.GetComponent<ClickAsset>()!;
        var links = container.GetComponent<AssetsOpenLinks>()!;
        Assert.Equal((0.01f, "Model"), (zoom.zoomSpeed, zoom.touchObjectName));
        Assert.Equal((false, true, false), (rotate.x, rotate.y, rotate.z));
        Assert.Equal(["Logo1", "Logo2", "Logo3"], click.colliders.Select(c => c!.Owner.Name));
        // The screen is "Logo4", whose address is the link list's fourth.
        Assert.Equal(["Logo4"], links.colliders.Select(c => c!.Owner.Name));
        Assert.Equal(["", "", "", "https://feria.example/expositores/cafe-altamira"], links.links);
        // The carousel's pictures download after the model; the loader goes once they are in.
        Assert.True(_runner.StepUntil(() => !_app.Shown("Loader")), _app.LastLog());
        Assert.False(_app.Shown("MessageGO"));

        // A tap on the first part of the counter plays its animation half a second later.
        var animator = container.GetComponentInChildren<Animator>()!;
        var logo1 = container.Transform.Find("Model")!.Owner.SelfAndDescendants().Single(o => o.Name == "Logo1");
        var at = Camera.Main(_app.Scene)!.WorldToScreenPoint(logo1.Transform.Position);
        Assert.InRange(at.X, 0, 540);
        Assert.InRange(at.Y, 0, 960);
        _runner.TapAt(new(at.X, at.Y));
        _runner.StepSeconds(0.6);
        Assert.Equal(1, animator.GetInteger("Value"));
        Assert.True(animator.IsPlaying);

        // The logo leaves the view: the stand canvas, whose products button waits for the carousel's pictures.
        _app.Track(TrackingStatus.NoPose);
        Assert.True(_app.Shown("StandCanvas") && _app.Shown("StandBG"));
        Assert.True(_runner.StepUntil(() => _app.Shown("BtnProducts"), TimeSpan.FromSeconds(20)), _app.LastLog());

        _runner.TapOn("BtnProducts");
        Assert.True(_app.Shown("ScreenProducts"));
        Assert.Equal("Café molido natural", Text("TxtProductName"));
        var picture = _app.Named("ProductImage").GetComponent<Image>()!.Sprite;
        _runner.TapOn("BtnNextProduct");
        Assert.Equal("Café en grano intenso", Text("TxtProductName"));
        Assert.NotSame(picture, _app.Named("ProductImage").GetComponent<Image>()!.Sprite);
        _runner.TapOn("BtnCloseProducts");
        _runner.StepSeconds(0.1);
        Assert.False(_app.Shown("ScreenProducts"));
        Assert.True(_app.Shown("StandBG") && _app.Shown("BtnProducts"));

        // The screenshot: captured, then previewed a second later.
        _runner.TapOn("BtnScreenshot");
        Assert.False(_app.Shown("BgPreview"));
        _runner.StepSeconds(1.1);
        Assert.True(_app.Shown("BgPreview"));
        Assert.True(_app.Named("BgPreviewScreenshot").GetComponent<RawImage>()!.Texture is { Width: 540, Height: 960 });
        _runner.TapOn("BgPreviewClose");
        Assert.False(_app.Shown("BgPreview"));
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void A_demo_product_code_shows_the_buttons_of_its_six_tables_and_opens_its_nutrition_table()
    {
        const string Yogurt = "8412345000218";
        _runner.TapOn("BtnMenu");
        _runner.TapOn("MenuBarcode");
        Assert.True(_app.Shown("QRCanvas"), _app.LastLog());

        _app.Platform.Decoder.Show(Yogurt, CodeFormats.Ean13);
        Assert.True(_runner.StepUntil(() => _app.Vibration.Count > 0), "the code was not read");
        _app.Platform.Decoder.Hide();
        string[] buttons = ["BtnValorNutricional", "BtnMedioAmbiente", "BtnIndustria", "BtnResponsabilidadSocial", "BtnEdadMinima", "BtnContenidoIngredientes"];
        Assert.True(_runner.StepUntil(() => buttons.All(_app.Shown), TimeSpan.FromSeconds(20)), _app.LastLog());

        _runner.TapOn("BtnValorNutricional");
        var table = _app.Named("ImageTable").GetComponent<Image>()!;
        Assert.True(_runner.StepUntil(() => table.Sprite is not null, TimeSpan.FromSeconds(20)), _app.LastLog());
        Assert.True(_app.Shown("NutriTable"), _app.LastLog());
        Assert.False(_app.Shown("Loading"), _app.LastLog());
        Assert.True(table.Sprite!.Texture.Width > 100 && table.Sprite.Texture.Height > 100, $"{table.Sprite.Texture.Width}×{table.Sprite.Texture.Height}");
        _runner.TapOn("BtnCloseTable");
        Assert.False(_app.Shown("NutriTable"), _app.LastLog());
        Assert.Empty(_app.Errors);
    }
}
