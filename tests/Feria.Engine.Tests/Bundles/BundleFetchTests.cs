/*
 * Checks the route of a bundle from a loopback server into the device cache and back out of it.
 * Complete starts a fetch and steps the engine's frames until it is done, while the server counts
 * the requests for its two routes. The count, together with FromDevice, shows whether a bundle was
 * downloaded or read from the data directory. Tests that need a device copy make a first fetch to
 * create it.
 */
using Feria.Engine.Bundles;
using Feria.Engine.Logging;
using Feria.Engine.Storage;
using Feria.Engine.Tests.Net;
using Feria.Engine.Tests.Storage;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.Engine.Tests.Bundles;

public sealed class BundleFetchTests : IAsyncLifetime, IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly WebHarness _web = new();
    private readonly BundleCache _cache;
    private readonly byte[] _bundle = TestBundles.Model();
    private LoopbackServer? _server;
    /// <summary>
    /// Raised on the server's threads, hence the Interlocked calls in the routes.
    /// </summary>
    private int _requests;

    public BundleFetchTests()
    {
        _cache = new BundleCache(new FileStore(), new DataDirectory(_folder.Path), new Log());
    }

    /// <summary>
    /// xUnit awaits this after the constructor and before the test body, so _server is set by the
    /// time a test asks for a Url.
    /// </summary>
    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(app =>
    {
        app.MapGet("/stand.bundle", () => { Interlocked.Increment(ref _requests); return Results.Bytes(_bundle, "application/zip"); });
        app.MapGet("/page.bundle", () => { Interlocked.Increment(ref _requests); return Results.Text("<html>hola</html>", "text/html"); });
    });

    public async Task DisposeAsync() => await _server!.DisposeAsync();

    public void Dispose()
    {
        _web.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The caller owns the returned fetch and disposes it. A failed download also counts as done,
    /// so the outcome still has to be checked.
    /// </summary>
    private BundleFetch Complete(string path, int version = 0)
    {
        Assert.True(_cache.IsReady);
        var fetch = _cache.Fetch(_server!.Url(path), version, _web.Session);
        Assert.True(_web.Runner.StepUntil(() => fetch.IsDone));
        return fetch;
    }

    [Fact]
    public void A_bundle_is_downloaded_once_per_version_and_then_opened_from_the_device()
    {
        using var first = Complete("/stand.bundle");
        using var second = Complete("/stand.bundle");
        using var otherVersion = Complete("/stand.bundle", version: 1);

        Assert.Equal(("", false), (first.Error, first.FromDevice));
        Assert.Equal([TestBundles.Template, TestBundles.Settings], first.Bundle!.GetAllAssetNames());
        Assert.True(second.FromDevice);
        Assert.Equal(first.Bundle.GetAllAssetNames(), second.Bundle!.GetAllAssetNames());
        Assert.False(otherVersion.FromDevice);
        // Three fetches but two requests: version 0 is downloaded and then read from the device,
        // and version 1 is downloaded separately.
        Assert.Equal(2, _requests);
        // Finished downloads leave no file in the downloads folder.
        Assert.Empty(Directory.GetFiles(_cache.DownloadsFolder));
    }

    [Fact]
    public void The_device_copy_is_read_and_opened_on_a_worker_while_frames_go_on_and_is_no_download()
    {
        var url = _server!.Url("/stand.bundle");
        // Puts the copy on the device, which is the one request expected at the end.
        using (Complete("/stand.bundle")) { }
        var files = new ScriptedFileSystem();
        // A second cache over the same data directory finds that copy, but reads it through the
        // scripted file system, where the gate can hold the read back.
        var cache = new BundleCache(new FileStore(files), new DataDirectory(_folder.Path), new Log());
        using var held = new ManualResetEventSlim();
        files.ReadGate = held;

        using var fetch = cache.Fetch(url, 0, _web.Session);
        // The gate is still closed. Were the copy read on this thread, these frames would wait for
        // a Set that comes only later.
        _web.Runner.Step(3);

        Assert.False(fetch.IsDone);
        Assert.False(fetch.Downloading);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, files.ReadingThreads);
        held.Set();
        Assert.True(_web.Runner.StepUntil(() => fetch.IsDone));
        Assert.True(fetch.FromDevice);
        Assert.Equal([TestBundles.Template, TestBundles.Settings], fetch.Bundle!.GetAllAssetNames());
        // Still the request from the preparation: opening the device copy asked the server for
        // nothing.
        Assert.Equal(1, _requests);
    }

    [Fact]
    public void A_failed_request_reports_its_text_and_a_download_that_is_no_bundle_is_not_kept()
    {
        using var missing = Complete("/nothing.bundle");
        using var page = Complete("/page.bundle");

        Assert.Equal(("404 Not Found", null), (missing.Error, missing.Bundle));
        Assert.Equal((BundleFetch.NotABundle, null), (page.Error, page.Bundle));
        Assert.False(_cache.Contains(_server!.Url("/page.bundle"), 0));
        // The page arrived in full, so progress ends at 1 even though its content was refused.
        Assert.Equal(1f, page.Progress);
    }

    [Fact]
    public void A_damaged_device_copy_is_fetched_again_and_clearing_empties_both_folders()
    {
        var url = _server!.Url("/stand.bundle");
        using (Complete("/stand.bundle")) { }
        // Overwrites the copy in place with three bytes that are no zip. The cache still has a
        // file for this address and version, and only opening it shows the damage.
        File.WriteAllBytes(_cache.PathOf(url, 0), [1, 2, 3]);

        using var again = Complete("/stand.bundle");

        Assert.False(again.FromDevice);
        Assert.NotNull(again.Bundle);
        Assert.True(_cache.Clear());
        // Negating the "or" requires both folders to be gone.
        Assert.False(Directory.Exists(_cache.Folder) || Directory.Exists(_cache.DownloadsFolder));
    }
}
