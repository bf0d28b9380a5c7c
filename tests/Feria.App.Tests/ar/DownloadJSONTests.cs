/*
 * Checks the exchange that posts a recognised target to the server and then fetches its content
 * record. A local ContentServer supplies the answers and records the requests, and the stage is
 * built on its addresses. DownloadThis only starts the work, so each test steps frames until a log
 * line, a message or a request shows how far the exchange has come. The cases cover a refused
 * upload, an error page, records that cannot be shown, form encoding and a network failure.
 */
using Feria.App.Ar;
using Feria.App.Core;
using Feria.App.Tests.TestSupport;

namespace Feria.App.Tests.Ar;

public sealed class DownloadJSONTests : IAsyncLifetime
{
    private ContentServer _server = null!;
    private ArStage _stage = null!;

    public async Task InitializeAsync()
    {
        _server = await ContentServer.StartAsync();
        _stage = new ArStage(_server.UploadUrl, _server.FetchUrl).Start();
    }

    public async Task DisposeAsync()
    {
        _stage.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void The_exchange_finds_its_consumers_by_type()
    {
        // The stage sets only the two addresses on the exchange, so these references must have
        // been found by the exchange itself during the first frame.
        Assert.Same(_stage.Manager, _stage.Exchange._cloudContentManager);
        Assert.Same(_stage.Panels, _stage.Exchange.checkInfoDownloaded);
    }

    [Fact]
    public void An_upload_answered_500_shows_the_error_text_and_sends_no_fetch()
    {
        _server.UploadAnswer = (500, "fallo");
        _stage.Manager.loader!.SetActive(true);

        Exchange("t-001", "Stand Uno");

        Assert.True(_stage.Runner.StepUntil(() => _stage.ControllerMessage is not null));
        // The extra 0.2 s gives a wrongly sent fetch time to reach the server. Without it the
        // empty Fetches list would prove little.
        _stage.Runner.StepSeconds(0.2);
        // The panel shows the status code and its phrase, while the body "fallo" goes only to the
        // log.
        Assert.Equal("500 Internal Server Error", _stage.ControllerMessage);
        Assert.False(_stage.Manager.loader.ActiveSelf);
        Assert.Contains("Message: fallo", _stage.Log);
        Assert.Empty(_server.Fetches);
        Assert.False(_stage.Storage.HasRecord(StorageCatalogue.JsonData));
    }

    [Fact]
    public void A_fetch_answered_404_with_a_page_is_stored_and_told_in_spanish_with_recognition_on_again()
    {
        const string page = "<html><body>Not Found</body></html>";
        _server.Records = _ => new FetchAnswer(404, "text/html", page);

        Exchange("t-001", "Stand Uno");

        // A fetch answered 404 still counts as received: its body is logged, stored and then found
        // unshowable, unlike a 500 on the upload, which ends the exchange.
        Assert.True(_stage.Runner.StepUntil(() => _stage.Log.Contains("Received: " + page)));
        _stage.Runner.Step();
        Assert.Equal(page, _stage.Storage.ReadRecord(StorageCatalogue.JsonData));
        Assert.Equal(DownloadJSON.UnshowableMessage, _stage.ControllerMessage);
        Assert.Null(_stage.PanelsMessage);
        Assert.Single(_stage.Log, line => line.StartsWith("Warning: The content record cannot be shown", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing data member, a null and an array share one cause, "no JSON object". The fourth
    /// record has an object, but its kind is the text "10" rather than a number.
    /// </summary>
    [Theory]
    [InlineData("{\"datos\":{}}", "no JSON object")]
    [InlineData("{\"data\":null}", "no JSON object")]
    [InlineData("{\"data\":[1,2]}", "no JSON object")]
    [InlineData("{\"data\":{\"idTarget\":\"t\",\"AwarenessType\":\"10\"}}", "is no number")]
    public void A_record_that_cannot_be_shown_is_told_once_in_spanish_and_logged_with_its_cause(string record, string cause)
    {
        _server.Records = _ => FetchAnswer.Json(record);

        // The same record is fetched twice, yet the warning may appear in the log only once. The
        // wait needs both fetches and both "Received" lines, and three more frames leave room for
        // a repeated warning to show up.
        Exchange("t-001", "Stand Uno");
        Exchange("t-001", "Stand Uno");

        Assert.True(_stage.Runner.StepUntil(() => _server.Fetches.Count == 2 && _stage.Log.Count(l => l.StartsWith("Received: ", StringComparison.Ordinal)) == 2));
        _stage.Runner.Step(3);
        Assert.Equal(DownloadJSON.UnshowableMessage, _stage.ControllerMessage);
        Assert.Null(_stage.PanelsMessage);
        var logged = Assert.Single(_stage.Log, line => line.StartsWith("Warning: The content record cannot be shown", StringComparison.Ordinal));
        Assert.Contains(cause, logged, StringComparison.Ordinal);
    }

    [Fact]
    public void A_target_name_with_spaces_is_posted_unchanged_but_for_the_form_encoding()
    {
        Exchange("id con espacio", "Café & Té = 100%");

        // The fetch follows the finished upload, so one recorded fetch means that the upload can
        // be read.
        Assert.True(_stage.Runner.StepUntil(() => _server.Fetches.Count == 1));
        var upload = Assert.Single(_server.Uploads);
        // A space becomes +, é its two UTF-8 bytes %C3%A9, & becomes %26, = becomes %3D and %
        // becomes %25. Decoded again, the form has to give back the exact id and name.
        Assert.Equal("id=id+con+espacio&name=Caf%C3%A9+%26+T%C3%A9+%3D+100%25", upload.Body);
        Assert.StartsWith("application/x-www-form-urlencoded", upload.ContentType, StringComparison.Ordinal);
        Assert.Equal([("id", "id con espacio"), ("name", "Café & Té = 100%")], upload.Form);
        Assert.Equal(ContentServer.FetchPath, _server.Fetches[0].Path);
        Assert.Contains("Form upload complete! Id: id con espacio,Name: Café & Té = 100%", _stage.Log);
    }

    [Fact]
    public void A_fetch_that_fails_on_the_network_is_only_logged()
    {
        // Only the fetch address is replaced. The upload still reaches the running server, so the
        // failure falls in the second half of the exchange.
        _stage.Exchange.urlKardex = "http://127.0.0.1:9/mandar.php";
        _stage.Manager.loaderWaiting!.SetActive(true);

        Exchange("t-001", "Stand Uno");

        Assert.True(_stage.Runner.StepUntil(() => _stage.Log.Any(l => l.StartsWith("Error While Sending: ", StringComparison.Ordinal))));
        Assert.Null(_stage.ControllerMessage);
        // The waiting indicator was switched on by the test and has to stay on, as this failure
        // changes nothing on screen and stores no record.
        Assert.True(_stage.Manager.loaderWaiting.ActiveSelf);
        Assert.False(_stage.Storage.HasRecord(StorageCatalogue.JsonData));
    }

    private void Exchange(string id, string name) => _stage.Exchange.DownloadThis(id, name);
}
