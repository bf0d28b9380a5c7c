using Feria.App.Core;
using Feria.App.Shell;
using Feria.App.Tests.TestSupport;
using Feria.Engine.Codes;
using Feria.Engine.UI;

namespace Feria.App.Tests.Scenes;

/// <summary>The main scene as a visitor goes through it, from a fresh data directory, over a loopback content server.</summary>
public sealed class MainSceneRunTests : IAsyncLifetime
{
    private const string Product = "7501234567895";
    private const string ProductRecord =
        "{\"data\":{\"idTarget\":7,\"AssetJPG\":\"\",\"AssetVN\":\"https://127.0.0.1:9/vn.png\",\"AssetMA\":\"\",\"UrlMA\":\"\"," +
        "\"AssetIN\":\"\",\"UrlIN\":\"\",\"AssetRS\":\"\",\"UrlRS\":\"\",\"AssetEM\":\"\",\"UrlEM\":\"\",\"AssetCI\":\"https://127.0.0.1:9/ci.png\"}}";

    private readonly string _folder = Directory.CreateTempSubdirectory("feria-run-").FullName;
    private ContentServer _server = null!;
    private MainStage _stage = null!;

    public async Task InitializeAsync()
    {
        var certificate = SelfSignedCertificate.ForLoopback();
        _server = await ContentServer.StartAsync(certificate);
        _server.Records = code => FetchAnswer.Json(code == Product ? ProductRecord : "{\"data\":{}}");
        var pem = Path.Combine(_folder, "server.pem");
        await File.WriteAllTextAsync(pem, certificate.ExportCertificatePem());
        _stage = new MainStage(_server.Host, pem);
    }

    public async Task DisposeAsync()
    {
        _stage.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private bool Shown(string name) => _stage.Named(name).ActiveInHierarchy;

    private string Text(string name) => _stage.Named(name).GetComponent<Label>()!.Text;

    [Fact]
    public void Walkthrough_instructions_barcode_road_reload_and_cache_clearing()
    {
        var runner = _stage.Runner;
        runner.Step(2);

        // First start: the walkthrough covers the screen, without back button and header.
        Assert.True(Shown("WalkTrought"));
        Assert.False(Shown("BtnPrevWalk"));
        Assert.False(Shown("HeaderCanvas"));
        for (var i = 0; i < 4; i++)
        {
            runner.TapOn("BtnNextWalk");
        }
        Assert.Equal("Ok", File.ReadAllText(_stage.DataPath + "/WT"));
        Assert.False(Shown("WalkTrought"));
        Assert.True(Shown("BtnMenu"));

        // Instructions paged to the last page, closed, and opened again on the first.
        runner.TapOn("BtnMenu");
        runner.TapOn("MenuInstructions");
        for (var i = 0; i < 3; i++)
        {
            runner.TapOn("InstrNext");
        }
        Assert.Equal(ComponentsUI.InstructionTexts[3], Text("TxtInstructions"));
        runner.TapOn("InstrStart");
        runner.TapOn("BtnMenu");
        runner.TapOn("MenuInstructions");
        Assert.Equal(ComponentsUI.InstructionTexts[0], Text("TxtInstructions"));
        Assert.False(Shown("InstrPrev"));
        runner.TapOn("BtnCloseInstructions");

        // Barcode mode: only its marker, its title, the scanner shown and the AR prompt hidden.
        _stage.Storage.WriteMarker(StorageCatalogue.QR, "OK");
        runner.TapOn("BtnMenu");
        runner.TapOn("MenuBarcode");
        Assert.True(_stage.Storage.HasMarker(StorageCatalogue.CB));
        Assert.False(_stage.Storage.HasMarker(StorageCatalogue.QR));
        Assert.Equal("Escanea un Código de Barras.", Text("Title"));
        Assert.True(Shown("QRCanvas") && Shown("BcBadge"));
        Assert.False(Shown("BgTxtScan") || Shown("ArBadge"));

        // A product code: the panels show the buttons of the tables the record has.
        _stage.Platform.Decoder.Show(Product, CodeFormats.Ean13);
        Assert.True(runner.StepUntil(() => _stage.Vibration.Count > 0), "the code was not read");
        _stage.Platform.Decoder.Hide();
        Assert.True(runner.StepUntil(() => Shown("BtnValorNutricional")), string.Join("\n", _stage.Engine.Log.Lines.TakeLast(10)));
        Assert.Equal([("barcode", Product)], _server.Uploads.Single().Form);
        Assert.True(Shown("BtnContenidoIngredientes"));
        Assert.False(Shown("BtnMedioAmbiente"));

        // Back to AR: the scene reloads with its percentage and starts in the AR mode.
        var before = _stage.Scene;
        var loader = _stage.Named("TxtLoaderMenu").GetComponent<Label>()!;
        var percentages = new List<string>();
        runner.TapOn("BtnMenu");
        runner.TapOn("MenuAR");
        Assert.True(runner.StepUntil(() =>
        {
            percentages.Add(loader.Text);
            return !ReferenceEquals(_stage.Scene, before);
        }));
        runner.Step();
        Assert.Contains("100%", percentages);
        Assert.True(Shown("ArBadge"));
        Assert.False(Shown("QRCanvas") || Shown("WalkTrought"));

        // Cache clearing: the done text from frame 40, closed at frame 100; the walkthrough and QR markers stay.
        _stage.Storage.WriteMarker(StorageCatalogue.QR, "OK");
        runner.TapOn("BtnMenu");
        runner.TapOn("MenuSettings");
        runner.TapOn("BtnOpenAjustes");
        runner.TapOn("BtnClearCache");
        // The tap's own frames already count; go on from the frame count the menu reached.
        var menu = _stage.Menu;
        Assert.InRange(menu.t, 1, 3);
        runner.Step(39 - menu.t);
        Assert.Equal("Borrando Cache", Text("TxtCache"));
        runner.Step();
        Assert.Equal("Cache Eliminada", Text("TxtCache"));
        runner.Step(59);
        Assert.True(Shown("BorrarCache"));
        runner.Step();
        Assert.False(Shown("BorrarCache"));
        Assert.True(_stage.Storage.HasMarker(StorageCatalogue.WT));
        Assert.True(_stage.Storage.HasMarker(StorageCatalogue.QR));
        Assert.False(_stage.Storage.HasMarker(StorageCatalogue.CB));
        Assert.Empty(_stage.Errors);
    }
}
