/*
 * Serves prepared JSON records from a local content server and checks what the app does with each
 * one. A test sets the server's answer, and Fetch runs one exchange and steps frames until the
 * record has arrived. The result is then read from the two message panels, the preferences, the
 * recording browser, the stored record and traces of started downloads. The server is started
 * before the stage, because the stage takes its addresses from it. The class belongs to a test
 * collection, so it does not run in parallel with the others in that collection.
 */
using System.Diagnostics;
using Feria.App.Ar;
using Feria.App.Core;
using Feria.App.Tests.TestSupport;
using Feria.Engine.Media;
using Feria.Engine.Rendering;
using Feria.Engine.Services;
using Feria.Engine.Spatial;

namespace Feria.App.Tests.Ar;

/// <summary>Records fetched through the AR road's exchange, and what the controller and the panels made of them.</summary>
[Collection(Content.RegistryCollection.Name)]
public sealed class ContentDispatchTests : IAsyncLifetime
{
    private const string NothingToShow = "No hay elementos que mostrar para este Target.";
    // Loopback addresses where nothing listens: the downloads start and fail without leaving the machine.
    private const string Bundle = "http://127.0.0.1:9/stand.bundle";
    /// <summary>
    /// The last segment, logo.png, is the name Started compares with, so the two must change
    /// together.
    /// </summary>
    private const string Logo = "http://127.0.0.1:9/logo.png";
    private const string BundleStarted = "bundle";
    private const string ImageStarted = "image";
    /// <summary>
    /// Any value but 0 would do: the dispatch sets the counter to 0 when it finishes a kind, so a
    /// remaining 3 shows that it stopped earlier.
    /// </summary>
    private const int Untouched = 3;

    private ContentServer _server = null!;
    private ArStage _stage = null!;

    // Read in the frame the record arrived: a bundle fetch empties the preferences on every later frame it runs.
    private int _awTypeAtRead;

    /// <param name="Started">The downloads started: of the bundle (its progress label counts) and of the image (its local name is the last requested).</param>
    /// <param name="CountBtnMap">0 once the dispatch finished its kind; <see cref="Untouched"/> when it stopped before.</param>
    public sealed record Case(string Record, string? ControllerMessage, string? PanelsMessage, int AwType, string? Opened, string[] Started, int CountBtnMap);

    /// <summary>
    /// Keyed by the name the theory shows. A kind with a fraction is cut, not rounded: 10.9 is
    /// stored as 10. Kind 11 starts only the image, even when a bundle address is present. A kind
    /// 10 record with a null bundle starts nothing yet still counts as finished, while one without
    /// a logo starts the bundle, then stops with a message and leaves the counter at 3. An idTarget
    /// of false or an empty text passes, null stops silently, and a missing one is told in both
    /// panels.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["model"] = new($"{{\"data\":{{\"idTarget\":7,\"AwarenessType\":10,\"AssetAndroid\":\"{Bundle}\",\"AssetJPG\":\"{Logo}\"}}}}",
            null, null, 10, null, [BundleStarted, ImageStarted], 0),
        ["model 10.9"] = new($"{{\"data\":{{\"idTarget\":7,\"AwarenessType\":10.9,\"AssetAndroid\":\"{Bundle}\",\"AssetJPG\":\"{Logo}\"}}}}",
            null, null, 10, null, [BundleStarted, ImageStarted], 0),
        ["image, idTarget false"] = new($"{{\"data\":{{\"idTarget\":false,\"AwarenessType\":11,\"AssetAndroid\":\"{Bundle}\",\"AssetJPG\":\"{Logo}\"}}}}",
            null, null, 11, null, [ImageStarted], 0),
        ["video"] = new("{\"data\":{\"idTarget\":\"\",\"AwarenessType\":12,\"AssetVideo\":\"https://video.feria.test/v.mp4\"}}",
            null, null, 0, "https://video.feria.test/v.mp4", [], 0),
        ["kind 99"] = new("{\"data\":{\"idTarget\":7,\"AwarenessType\":99}}",
            "Producto no registrado por el momento.", null, 0, null, [], Untouched),
        ["kind -0.5"] = new("{\"data\":{\"idTarget\":7,\"AwarenessType\":-0.5}}",
            "Producto no registrado por el momento.", null, 0, null, [], Untouched),
        ["video null"] = new("{\"data\":{\"idTarget\":7,\"AwarenessType\":12,\"AssetVideo\":null}}",
            null, null, 0, null, [], 0),
        ["model, bundle null"] = new($"{{\"data\":{{\"idTarget\":7,\"AwarenessType\":10,\"AssetAndroid\":null,\"AssetJPG\":\"{Logo}\"}}}}",
            null, null, 0, null, [], 0),
        ["model, no logo"] = new($"{{\"data\":{{\"idTarget\":7,\"AwarenessType\":10,\"AssetAndroid\":\"{Bundle}\"}}}}",
            NothingToShow, null, 0, null, [BundleStarted], Untouched),
        ["model, logo null"] = new($"{{\"data\":{{\"idTarget\":7,\"AwarenessType\":10,\"AssetAndroid\":\"{Bundle}\",\"AssetJPG\":null}}}}",
            null, null, 0, null, [BundleStarted], Untouched),
        ["data null"] = new("{\"data\":null}", DownloadJSON.UnshowableMessage, null, 0, null, [], Untouched),
        ["data empty"] = new("{\"data\":{}}", NothingToShow, "El target no tiene contenido", 0, null, [], Untouched),
        ["data an array"] = new("{\"data\":[{\"idTarget\":7,\"AwarenessType\":12}]}", DownloadJSON.UnshowableMessage, null, 0, null, [], Untouched),
        ["kind as a string"] = new("{\"data\":{\"idTarget\":7,\"AwarenessType\":\"10\"}}", DownloadJSON.UnshowableMessage, null, 0, null, [], Untouched),
        ["idTarget null"] = new("{\"data\":{\"idTarget\":null,\"AwarenessType\":12,\"AssetVideo\":\"https://v.test/a\"}}", null, null, 0, null, [], Untouched),
        ["idTarget missing"] = new("{\"data\":{\"AwarenessType\":12,\"AssetVideo\":\"https://v.test/a\"}}",
            NothingToShow, "Este artículo no esta registrado en la base de datos.", 0, null, [], Untouched),
    };

    /// <summary>
    /// Only the names are handed to xUnit. The records are looked up inside the test, which keeps
    /// the test names short.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    public async Task InitializeAsync()
    {
        _server = await ContentServer.StartAsync();
        _stage = new ArStage(_server.UploadUrl, _server.FetchUrl).Start();
    }

    public async Task DisposeAsync()
    {
        // The stage goes first, so that the engine has quit before the server it talks to is shut
        // down.
        _stage.Dispose();
        await _server.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_record_is_validated_and_dispatched_on_its_kind(string name)
    {
        var expected = Cases[name];
        _server.Records = _ => FetchAnswer.Json(expected.Record);
        // Both traces are set to known values before the fetch: the counter to 3 and the progress
        // label to empty. Without this, a leftover from the stage's start could pass for a result
        // of the record.
        _stage.Manager.countBtnMap = Untouched;
        _stage.Manager.downloadProgress!.Text = "";

        Fetch();

        Assert.Equal(expected.ControllerMessage, _stage.ControllerMessage);
        Assert.Equal(expected.PanelsMessage, _stage.PanelsMessage);
        Assert.Equal(expected.AwType, _awTypeAtRead);
        // The whole list is compared, so a video opened twice fails just like one not opened.
        Assert.Equal(expected.Opened is null ? [] : [expected.Opened], _stage.Browser.Opened);
        Assert.Equal(expected.Started, Started());
        Assert.Equal(expected.CountBtnMap, _stage.Manager.countBtnMap);
        // The text is stored exactly as received, also when the record is refused or cannot be
        // shown.
        Assert.Equal(expected.Record, _stage.Storage.ReadRecord(StorageCatalogue.JsonData));
    }

    [Fact]
    public void A_null_data_handed_to_the_controller_is_logged_as_no_product()
    {
        // The exchange tells such a record itself; the controller read directly only logs it.
        _stage.Manager.ReadJson("{\"data\":null}");

        // Calling ReadJson directly skips the exchange's own check of the record. Besides the log
        // line, a MissingObjectException ends up in the log instead of reaching the caller.
        Assert.Contains("No hay ningún Producto dentro del Logotipo escaneado", _stage.Log);
        Assert.Contains(_stage.Log, l => l.StartsWith("Exception: Feria.Engine.Errors.MissingObjectException", StringComparison.Ordinal));
    }

    [Fact]
    public void An_image_clears_and_hides_the_quad_and_a_video_hides_the_model()
    {
        // The quad, its texture, the model and the scan text all start out in the opposite state
        // from the one expected, so each later assertion proves a change.
        var quad = _stage.Manager.ImageD!;
        quad.SetActive(true);
        quad.GetComponent<Renderer>()!.Material.MainTexture = new Texture(1, 1);
        _stage.Manager.model!.SetActive(true);
        _stage.Manager.txtScan!.Text = "antes";
        _server.Records = _ => FetchAnswer.Json($"{{\"data\":{{\"idTarget\":1,\"AwarenessType\":11,\"AssetJPG\":\"{Logo}\"}}}}");

        Fetch();

        Assert.False(quad.ActiveSelf);
        Assert.Null(quad.GetComponent<Renderer>()!.Material.MainTexture);
        Assert.Equal("", _stage.Manager.txtScan.Text);
        Assert.True(_stage.Manager.model.ActiveSelf);

        // The image record left the model active, so hiding it can only be the work of this second
        // record, of kind 12.
        _server.Records = _ => FetchAnswer.Json("{\"data\":{\"idTarget\":1,\"AwarenessType\":12,\"AssetVideo\":\"https://v.test/a\"}}");
        Fetch();

        Assert.False(_stage.Manager.model.ActiveSelf);
    }

    [Fact]
    public void A_recognised_video_opens_once_for_both_exchanges_of_its_recognition_and_again_when_recognised_again()
    {
        _server.Records = _ => FetchAnswer.Json("{\"data\":{\"idTarget\":1,\"AwarenessType\":12,\"AssetVideo\":\"https://v.test/a\"}}");
        _stage.Start();

        // One recognition leads to two exchanges, so the log must hold 2 "Received" lines after
        // the first round and 4 after the second, while the browser has been opened only 1 and
        // then 2 times.
        foreach (var time in new[] { 1, 2 })
        {
            _stage.Recognition.Enabled = true;
            Assert.True(_stage.Recognition.Inject(ArStage.Result()));
            Assert.True(_stage.Runner.StepUntil(() => _stage.Log.Count(l => l.StartsWith("Received: ", StringComparison.Ordinal)) == 2 * time));
            // Two more frames give the second of the two records time to be dispatched. An extra
            // opening would otherwise come after the assertion.
            _stage.Runner.Step(2);

            Assert.Equal(Enumerable.Repeat("https://v.test/a", time), _stage.Browser.Opened);
        }
    }

    [Fact]
    public void Only_http_and_https_video_addresses_without_user_information_reach_the_system_opener_as_one_argument()
    {
        // The real SystemBrowser is used, but its launch step only adds to this list, so no
        // process starts.
        var started = new List<ProcessStartInfo>();
        _stage.Engine.Services.Browser = new SystemBrowser(_stage.Engine.Log, started.Add);

        foreach (var address in new[] { "file:///etc/passwd", "FILE:///etc/passwd", "https://v.test@evil.test/", "https://v.test/a b?x=1;rm -rf /",
            "HTTPS://V.TEST/Grande" })
        {
            _server.Records = _ => FetchAnswer.Json($"{{\"data\":{{\"idTarget\":1,\"AwarenessType\":12,\"AssetVideo\":\"{address}\"}}}}");
            Fetch();
        }

        Assert.All(started, opened => Assert.False(opened.UseShellExecute));
        Assert.Equal(["https://v.test/a%20b?x=1;rm%20-rf%20/", "https://v.test/Grande"], started.Select(o => Assert.Single(o.ArgumentList)));
        Assert.Contains(_stage.Log, l => l.Contains("file:///etc/passwd", StringComparison.Ordinal) && l.StartsWith("Warning", StringComparison.Ordinal));
    }

    /// <summary>
    /// Infers the downloads from what they leave behind, as no request reaches a server. The bundle
    /// is always listed before the image, the order the expected arrays use.
    /// </summary>
    private string[] Started()
    {
        var started = new List<string>();
        if (_stage.Manager.downloadProgress!.Text.Length > 0)
        {
            started.Add(BundleStarted);
        }
        if (_stage.Manager.previusStandName == "logo.png")
        {
            started.Add(ImageStarted);
        }
        return [.. started];
    }

    private void Fetch()
    {
        // The log keeps growing over the test, so the wait compares with the count from before
        // this exchange. Waiting for any "Received" line would end at once on a second call.
        var received = _stage.Log.Count(l => l.StartsWith("Received: ", StringComparison.Ordinal));
        _stage.Exchange.DownloadThis("t-001", "Stand Uno");
        Assert.True(_stage.Runner.StepUntil(() => _stage.Log.Count(l => l.StartsWith("Received: ", StringComparison.Ordinal)) > received));
        // Has to stay between the wait and the extra frames. Those frames let the controller and
        // the panels finish with the record.
        _awTypeAtRead = _stage.Storage.Get(StorageCatalogue.AwType);
        _stage.Runner.Step(2);
    }
}
