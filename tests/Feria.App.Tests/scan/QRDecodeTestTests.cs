/*
 * Runs QRDecodeTest on a ScanStage, mostly against a loopback ContentServer, from a decoded text
 * to its result. The mode markers given to Start decide the path: QR texts are opened in the
 * browser or refused, while CB codes are posted, fetched as a record, stored, and handed to the
 * panels and then to the AR controller. Loader tracks that lookup: it is 1 once a code is taken
 * and 0 when the record has been handled. Network steps finish over several frames, so those tests
 * step until a visible condition holds. Other tests cover the prompt, torch, scene changes and
 * messages.
 */
using Feria.App.Core;
using Feria.App.Products;
using Feria.App.Scan;
using Feria.App.Tests.TestSupport;
using Feria.Engine.Codes;
using Feria.Engine.Scenes;

namespace Feria.App.Tests.Scan;

public sealed class QRDecodeTestTests
{
    private const string Product = "4006381333931";
    /// <summary>
    /// Holds idTarget, so the panels accept it, and a name with an accent, which has to come
    /// through the download, storage and display unchanged.
    /// </summary>
    private const string ProductRecord = "{\"data\":{\"idTarget\":7,\"AwarenessType\":11,\"name\":\"Café molido\",\"AssetJPG\":\"http://127.0.0.1:9/logo.png\",\"AssetVN\":\"\"}}";

    [Theory]
    // markers, text, opened address, scanner message, posted
    [InlineData("CB", Product, null, null, true)]
    [InlineData("CB", "feria.example", null, QRDecodeTest.NotBarcodeMessage, false)]
    [InlineData("CB", "1.5", null, QRDecodeTest.NotBarcodeMessage, false)]
    [InlineData("QR", "feria.example/stand/7", "http://feria.example/stand/7", null, false)]
    [InlineData("QR", "https://feria.example/x?a=1", "https://feria.example/x?a=1", null, false)]
    [InlineData("QR", "HTTP://FERIA.EXAMPLE", "HTTP://FERIA.EXAMPLE", null, false)]
    [InlineData("QR", "HTTPS://OK.EXAMPLE/x", "HTTPS://OK.EXAMPLE/x", null, false)]
    [InlineData("QR", "hTtPs://ok.example/x", "hTtPs://ok.example/x", null, false)]
    [InlineData("QR", "JAVASCRIPT:alert(1)//HTTP://a.b", null, QRDecodeTest.UnsafeAddressMessage, false)]
    [InlineData("QR", "HTTPS://bank.example@evil.example/", null, QRDecodeTest.UnsafeAddressMessage, false)]
    [InlineData("QR", "palabra", null, QRDecodeTest.NotQrMessage, false)]
    [InlineData("QR", Product, null, QRDecodeTest.NotQrMessage, false)]
    [InlineData("QR", "file:///etc/passwd?https://a.b", null, QRDecodeTest.UnsafeAddressMessage, false)]
    [InlineData("QR", "javascript:alert(1)//http://a.b", null, QRDecodeTest.UnsafeAddressMessage, false)]
    [InlineData("QR", "http://bank.example@evil.example/", null, QRDecodeTest.UnsafeAddressMessage, false)]
    [InlineData("QR CB", "feria.example", "http://feria.example", QRDecodeTest.NotBarcodeMessage, false)]
    [InlineData("", "feria.example", null, null, false)]
    [InlineData("", Product, null, null, false)]
    public async Task A_decoded_text_is_opened_looked_up_or_refused_by_the_scan_mode(
        string markers, string text, string? opened, string? message, bool posted)
    {
        await using var server = await ContentServer.StartAsync();
        server.Records = _ => FetchAnswer.Json(ProductRecord);
        // Removing empty entries turns an empty marker text into no markers, not into one marker
        // with an empty name.
        using var stage = new ScanStage(server.UploadUrl, server.FetchUrl).Start(markers.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // A value the lookup does not set itself, so finding 5 at the end proves that a text which
        // was not posted left the loader alone.
        stage.Storage.Set(StorageCatalogue.Loader, 5);

        stage.Scan(text, CodeFormats.Ean13);
        if (posted)
        {
            Assert.True(stage.Runner.StepUntil(() => stage.Loader == 0));
        }
        // Further frames, so that a second message or a repeated opening would show up in the
        // checks below.
        stage.Runner.Step(3);

        Assert.Equal(opened is null ? [] : [opened], stage.Browser.Opened);
        Assert.Equal(message, stage.ScreenMessage);
        Assert.Equal(posted ? [[("barcode", text)]] : [], server.Uploads.Select(u => u.Form));
        Assert.Equal(posted ? 1 : 0, server.Fetches.Count);
        // The code read, or the address opened, stays on the screen.
        Assert.Equal(posted ? text : opened is null ? "" : QRDecodeTest.OpenedPrefix + opened, stage.Screen.UiText!.Text);
        Assert.Equal(posted ? 0 : 5, stage.Loader);
        // The last checks hold in all cases: even a refused or ignored text vibrates once, hides
        // the waiting loader and disarms the scanner.
        Assert.Equal(1, stage.Vibration.Count);
        Assert.False(stage.Screen.loaderWaitingToScan!.ActiveSelf);
        Assert.False(stage.Scanner.IsArmed);
    }

    [Fact]
    public async Task A_product_code_is_kept_posted_fetched_stored_and_handed_to_the_panels_and_the_controller()
    {
        await using var server = await ContentServer.StartAsync();
        // Answers with the real record just for the scanned code, so the product name at the end
        // shows that the fetch asked for the right one.
        server.Records = code => FetchAnswer.Json(code == Product ? ProductRecord : "{\"data\":{}}");
        using var stage = new ScanStage(server.UploadUrl, server.FetchUrl).Start("CB");
        // Hidden beforehand so that the scan can be seen to bring it back.
        stage.Screen.resetBtn!.SetActive(false);

        stage.Scan(Product, CodeFormats.Ean13);
        // These checks come before any further step: the code is stored and the screen switched as
        // part of the scan, ahead of the answers from the server.
        Assert.Equal(1, stage.Loader);
        Assert.Equal(Product, stage.Storage.Get(StorageCatalogue.BarCode));
        Assert.Equal("{\"code\":\"4006381333931\"}", stage.Screen.jsonString);
        Assert.True(stage.Screen.ContentProduct!.ActiveSelf);
        Assert.True(stage.Screen.resetBtn.ActiveSelf);
        Assert.False(stage.Screen.scanLineObj!.ActiveSelf);
        Assert.Same(stage.Screen.defaultSprite, stage.Screen.logoL!.Sprite);
        Assert.Equal("", stage.Screen.txtProductName!.Text);
        // The logo loader is switched on by a frame update, so it needs one step after the scan.
        stage.Runner.Step();
        Assert.True(stage.Screen.loaderWaitLogoLoad!.ActiveSelf);

        Assert.True(stage.Runner.StepUntil(() => stage.Loader == 0));
        // Loader reaches 0 before the screen has caught up; this step lets the product name appear
        // and the logo loader go out.
        stage.Runner.Step();

        Assert.Equal(ProductRecord, stage.Storage.ReadRecord(StorageCatalogue.JsonDataBarCode));
        Assert.NotNull(stage.Panels.itemData);
        Assert.NotNull(stage.Ar.Manager.itemData);
        Assert.Equal("", stage.Screen.txtDownload!.Text);
        Assert.Equal("Café molido", stage.Screen.txtProductName.Text);
        Assert.False(stage.Screen.loaderWaitLogoLoad.ActiveSelf);
        var log = stage.Log.ToList();
        Assert.True(log.IndexOf("Scan CB") < log.IndexOf("Scanned CB   : " + Product));
        Assert.True(log.IndexOf("Form upload complete! Code: " + Product) < log.IndexOf("Received: " + ProductRecord));
        Assert.True(log.IndexOf("Valor Nutricional") < log.IndexOf("Scanning: " + ProductRecord), "The panels read the record before the controller.");
    }

    /// <summary>
    /// The status code does not stop the record: the 404 body is stored and read, and the message
    /// comes from its empty data.
    /// </summary>
    [Fact]
    public async Task An_answer_with_an_error_status_is_stored_and_read_like_a_record()
    {
        await using var server = await ContentServer.StartAsync();
        server.Records = _ => new FetchAnswer(404, "application/json", "{\"data\":{}}");
        using var stage = new ScanStage(server.UploadUrl, server.FetchUrl).Start("CB");

        stage.Scan(Product, CodeFormats.Ean13);
        Assert.True(stage.Runner.StepUntil(() => stage.Loader == 0));

        Assert.Equal("{\"data\":{}}", stage.Storage.ReadRecord(StorageCatalogue.JsonDataBarCode));
        Assert.Equal(CheckInfoDownloaded.NoContentMessage, stage.PanelsMessage);
    }

    [Fact]
    public async Task A_record_without_data_is_told_once_not_registered_on_a_clean_panel()
    {
        await using var server = await ContentServer.StartAsync();
        // The key is "datos" instead of "data". The panels alone report it, and the screen and the
        // controller stay silent, so the user is told once; the answer is stored all the same.
        server.Records = _ => FetchAnswer.Json("{\"datos\":{}}");
        using var stage = new ScanStage(server.UploadUrl, server.FetchUrl).Start("CB");

        stage.Scan(Product, CodeFormats.Ean13);
        Assert.True(stage.Runner.StepUntil(() => stage.PanelsMessage is not null));
        stage.Runner.Step(3);

        Assert.Equal(CheckInfoDownloaded.NotRegisteredMessage, stage.PanelsMessage);
        Assert.Null(stage.ScreenMessage);
        Assert.Null(stage.Ar.ControllerMessage);
        Assert.False(stage.Panels.valorNutricional!.ActiveSelf);
        Assert.Equal("{\"datos\":{}}", stage.Storage.ReadRecord(StorageCatalogue.JsonDataBarCode));
    }

    /// <summary>
    /// The upload comes first and its failure ends the lookup, so there is no fetch, Loader stays
    /// at 1 and the logo loader keeps showing. The status goes to the panels, while the body "boom"
    /// goes to the log.
    /// </summary>
    [Fact]
    public async Task A_failed_upload_reports_the_server_error_and_fetches_nothing()
    {
        await using var server = await ContentServer.StartAsync();
        server.UploadAnswer = (500, "boom");
        using var stage = new ScanStage(server.UploadUrl, server.FetchUrl).Start("CB");

        stage.Scan(Product, CodeFormats.Ean13);
        Assert.True(stage.Runner.StepUntil(() => stage.PanelsMessage is not null));
        stage.Runner.Step(3);

        Assert.Equal("Error del servidor: 500 Internal Server Error", stage.PanelsMessage);
        Assert.Empty(server.Fetches);
        Assert.Equal(1, stage.Loader);
        Assert.True(stage.Screen.loaderWaitLogoLoad!.ActiveSelf);
        Assert.Contains("Message: boom", stage.Log);
    }

    [Fact]
    public async Task A_fetch_without_an_answer_reports_the_network_error_and_hides_the_loaders()
    {
        await using var server = await ContentServer.StartAsync();
        // The upload address works and the fetch address does not answer, so the failure falls on
        // the second request.
        using var stage = new ScanStage(server.UploadUrl, ScanStage.Nowhere + "/mandar.php").Start("CB");
        // Switched on by hand, because the check below is that the failure hides it.
        stage.Screen.loaderAnim!.SetActive(true);

        stage.Scan(Product, CodeFormats.Ean13);
        Assert.True(stage.Runner.StepUntil(() => stage.PanelsMessage is not null));

        // The wording comes from the network layer and may differ between systems, so it is cut
        // out of the single matching log line and compared with the message instead of being
        // written out here.
        var error = Assert.Single(stage.Log, line => line.StartsWith("Error While Sending: ", StringComparison.Ordinal))["Error While Sending: ".Length..];
        Assert.NotEmpty(error);
        Assert.Equal("Error de consulta de información: " + error, stage.PanelsMessage);
        Assert.False(stage.Screen.loaderAnim.ActiveSelf);
        Assert.Equal(1, stage.Loader);
        Assert.False(stage.Storage.HasRecord(StorageCatalogue.JsonDataBarCode));
    }

    [Fact]
    public void A_new_scan_needs_a_reset_and_stop_turns_the_camera_off()
    {
        using var stage = new ScanStage().Start();
        stage.Scan("primero");
        // The camera already sees another code, but five frames pass without a second vibration
        // because the scanner is disarmed after a read.
        stage.Decoder.Show("segundo");
        stage.Runner.Step(5);
        Assert.Equal(1, stage.Vibration.Count);

        stage.Screen.UiText!.Text = "viejo";
        stage.Screen.Reset();
        Assert.Equal("", stage.Screen.UiText.Text);
        Assert.True(stage.Screen.scanLineObj!.ActiveSelf);
        // The second code is still in view, so Reset alone is enough for it to be read and the
        // vibration count to reach 2.
        Assert.True(stage.Runner.StepUntil(() => stage.Vibration.Count == 2));

        stage.Screen.Stop();
        Assert.False(stage.Camera.IsActive);
        Assert.False(stage.Screen.scanLineObj.ActiveSelf);
        Assert.False(stage.Screen.resetBtn!.ActiveSelf);
    }

    /// <summary>
    /// With both markers the barcode prompt wins, and with none the text already on the label is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("", "Apunta la cámara")]
    [InlineData("QR", QRDecodeTest.QrPrompt)]
    [InlineData("CB", QRDecodeTest.BarcodePrompt)]
    [InlineData("QR CB", QRDecodeTest.BarcodePrompt)]
    public void The_scan_prompt_follows_the_mode_markers(string markers, string prompt)
    {
        using var stage = new ScanStage().Start(markers.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        stage.Screen.txtScan!.Text = "Apunta la cámara";

        stage.Screen.ChangeScan();

        Assert.Equal(prompt, stage.Screen.txtScan.Text);
    }

    [Fact]
    public void The_torch_switches_only_while_the_camera_is_active()
    {
        using var stage = new ScanStage().Start();
        var screen = stage.Screen;
        var face = screen.torchImage!.Sprite;

        // The camera has not been started, so the toggle must leave both the flag and the picture
        // as they were.
        screen.toggleTorch();
        Assert.False(screen.isTorchOn);
        Assert.Same(face, screen.torchImage.Sprite);

        screen.Play();
        screen.toggleTorch();
        Assert.True(screen.isTorchOn);
        Assert.True(stage.Camera.IsTorchOn);
        Assert.Same(screen.torchOnSprite, screen.torchImage.Sprite);

        screen.toggleTorch();
        Assert.False(screen.isTorchOn);
        Assert.False(stage.Camera.IsTorchOn);
        Assert.Same(screen.torchOffSprite, screen.torchImage.Sprite);
    }

    [Fact]
    public void The_way_back_shows_the_scene_load_in_percent_of_a_load_that_stops_at_ninety()
    {
        using var stage = new ScanStage();
        // The screen shows the yielded fraction as a rounded percentage: 0.5 / 0.9 is about 0.556
        // and gives 56%, then 0.5 gives 50% and 1 gives 100%. The text may therefore go down as
        // well as up. The first frame shows 0%, before any of these values.
        stage.Engine.Scenes.Register(new SceneDefinition("Slow", _ => [0.5 / 0.9, 0.5, 1]));
        stage.Start();
        var screen = stage.Screen;
        var seen = new List<string>();

        screen.StartTask(screen.LoadSceneAsync(1));
        for (var i = 0; i < 4; i++)
        {
            stage.Runner.Step();
            seen.Add(screen.txtLoader!.Text);
            Assert.True(screen.loaderAnim!.ActiveSelf);
        }
        // A fifth step is needed after 100% has been shown; then the new scene is the active one.
        stage.Runner.Step();

        Assert.Equal(["0%", "56%", "50%", "100%"], seen);
        Assert.Equal("Slow", stage.Engine.ActiveScene.Name);
    }

    [Fact]
    public void Leaving_for_another_scene_stops_the_scanner_and_the_way_back_reloads_the_main_scene()
    {
        using var stage = new ScanStage();
        stage.Engine.Scenes.Register(Feria.Engine.Scenes.SceneDefinition.Of("Other", _ => { }));
        stage.Start();
        stage.Screen.Play();

        stage.Screen.GotoNextScene("Other");
        // Checked before the step: camera and scanner are off as soon as the call returns, while
        // the scene itself changes in the next frame.
        Assert.False(stage.Camera.IsActive);
        Assert.False(stage.Scanner.IsArmed);
        stage.Runner.Step();
        Assert.Equal("Other", stage.Engine.ActiveScene.Name);

        using var back = new ScanStage().Start();
        // The main scene is reloaded as a new object with the same index, so comparing references
        // is what proves the reload.
        var before = back.Engine.ActiveScene;
        back.Screen.ReturnMain();
        Assert.True(back.Runner.StepUntil(() => !ReferenceEquals(before, back.Engine.ActiveScene)));
        Assert.Equal(0, back.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_message_closes_a_tenth_of_a_second_after_it_is_dismissed()
    {
        using var stage = new ScanStage().Start();
        stage.Screen.ShowMessage("Hola");
        Assert.Equal("Hola", stage.ScreenMessage);

        stage.Screen.CloseMessage();
        // One frame is shorter than the delay, so the message must still be there; the further 0.1
        // seconds take it past the end.
        stage.Runner.Step();
        Assert.Equal("Hola", stage.ScreenMessage);
        stage.Runner.StepSeconds(0.1);

        Assert.Null(stage.ScreenMessage);
        Assert.Equal("", stage.Screen.txtMessage!.Text);
        // No code has been scanned on this stage, so the JSON carries an empty code.
        Assert.Equal("{\"code\":\"\"}", stage.Screen.TheTargetJson());
    }
}
