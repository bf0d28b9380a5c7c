/*
 * Checks the two-step exchange for a recognised target: its id and name are posted to the upload
 * script, and only a successful upload is followed by a fetch of the record. The fetched text is
 * stored under JsonData and handed to the controller and the panels. Each test sets the server's
 * answers first, starts the exchange and steps frames until a message, a log line or a request
 * appears. The failures differ in what the visitor sees: a refused upload and a record without
 * "data" show a message, a lost connection only leaves a log line.
 */
using Feria.App.Core;
using Feria.App.Tests.Ar;
using Feria.App.Tests.TestSupport;

namespace Feria.App.Tests.Core;

public sealed class DownloadJSONTests : IAsyncLifetime
{
    private ContentServer _server = null!;
    private ArStage _stage = null!;

    public async Task InitializeAsync()
    {
        _server = await ContentServer.StartAsync();
        // The stage takes the server's addresses, so the server has to be running first.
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
        Assert.Same(_stage.Manager, _stage.Exchange._cloudContentManager);
        Assert.Same(_stage.Panels, _stage.Exchange.checkInfoDownloaded);
    }

    [Fact]
    public void An_upload_answered_500_shows_the_error_text_and_sends_no_fetch()
    {
        _server.UploadAnswer = (500, "fallo");
        // Switched on by hand, so that finding it off later proves that the failed upload hides
        // it.
        _stage.Manager.loader!.SetActive(true);

        Exchange("t-001", "Stand Uno");

        Assert.True(_stage.Runner.StepUntil(() => _stage.ControllerMessage is not null));
        // The message appears before the loader goes down, so a little more time is stepped before
        // the loader is checked.
        _stage.Runner.StepSeconds(0.2);
        Assert.Equal("500 Internal Server Error", _stage.ControllerMessage);
        Assert.False(_stage.Manager.loader.ActiveSelf);
        Assert.Contains("Message: fallo", _stage.Log);
        Assert.Empty(_server.Fetches);
        Assert.False(_stage.Storage.HasRecord(StorageCatalogue.JsonData));
    }

    [Fact]
    public void A_fetch_answered_404_with_a_page_is_stored_and_nothing_is_shown()
    {
        const string page = "<html><body>Not Found</body></html>";
        // The 404 is still an answer with a body, so it is stored like a record and is not treated
        // as a network failure.
        _server.Records = _ => new FetchAnswer(404, "text/html", page);

        Exchange("t-001", "Stand Uno");

        Assert.True(_stage.Runner.StepUntil(() => _stage.Log.Contains("Received: " + page)));
        _stage.Runner.Step();
        Assert.Equal(page, _stage.Storage.ReadRecord(StorageCatalogue.JsonData));
        Assert.Null(_stage.ControllerMessage);
        Assert.Null(_stage.PanelsMessage);
    }

    [Fact]
    public void A_record_without_data_shows_the_missing_key_error()
    {
        // Valid JSON with "datos" in place of "data": it can be parsed, and fails only when the
        // key is looked up.
        _server.Records = _ => FetchAnswer.Json("{\"datos\":{}}");

        Exchange("t-001", "Stand Uno");

        Assert.True(_stage.Runner.StepUntil(() => _stage.ControllerMessage is not null));
        Assert.Equal("Feria.Engine.Errors.MissingKeyException: The given key 'data' was not present in the dictionary.", _stage.ControllerMessage);
        Assert.Null(_stage.PanelsMessage); // the panels never got the record
    }

    [Fact]
    public void A_target_name_with_spaces_is_posted_unchanged_but_for_the_form_encoding()
    {
        Exchange("id con espacio", "Café & Té = 100%");

        Assert.True(_stage.Runner.StepUntil(() => _server.Fetches.Count == 1));
        var upload = Assert.Single(_server.Uploads);
        // A space becomes "+", and "é" becomes its two UTF-8 bytes, %C3%A9. "&", "=" and "%" have
        // to be escaped as %26, %3D and %25, or the server would split the name into further
        // fields or misread it.
        Assert.Equal("id=id+con+espacio&name=Caf%C3%A9+%26+T%C3%A9+%3D+100%25", upload.Body);
        Assert.StartsWith("application/x-www-form-urlencoded", upload.ContentType, StringComparison.Ordinal);
        Assert.Equal([("id", "id con espacio"), ("name", "Café & Té = 100%")], upload.Form);
        Assert.Equal(ContentServer.FetchPath, _server.Fetches[0].Path);
        Assert.Contains("Form upload complete! Id: id con espacio,Name: Café & Té = 100%", _stage.Log);
    }

    [Fact]
    public void A_fetch_that_fails_on_the_network_is_only_logged()
    {
        // Only the fetch address is replaced, so the upload still succeeds and the failure falls
        // on the second step, where no connection can be made.
        _stage.Exchange.urlKardex = "http://127.0.0.1:9/mandar.php";
        // Must still be on at the end, since a failed fetch changes nothing on the screen.
        _stage.Manager.loaderWaiting!.SetActive(true);

        Exchange("t-001", "Stand Uno");

        Assert.True(_stage.Runner.StepUntil(() => _stage.Log.Any(l => l.StartsWith("Error While Sending: ", StringComparison.Ordinal))));
        Assert.Null(_stage.ControllerMessage);
        Assert.True(_stage.Manager.loaderWaiting.ActiveSelf);
        Assert.False(_stage.Storage.HasRecord(StorageCatalogue.JsonData));
    }

    /// <summary>
    /// Only starts the exchange; the caller has to step frames before there is anything to check.
    /// </summary>
    private void Exchange(string id, string name) => _stage.Exchange.DownloadThis(id, name);
}
