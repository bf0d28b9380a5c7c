/*
 * Feeds the device cache damaged, oversized and cut-off bundles and checks the error, the request
 * count and what is left on disk. The loopback server builds a broken bundle from the kind named
 * in the address, or breaks off the body halfway for the cut route. Complete runs a fetch to its
 * end, AssertNothingKept looks through both cache folders, and OutsideTheDataDirectory lists what
 * lies beside the data. One test skips the first download and plants a damaged copy on the device
 * itself.
 */
using Feria.Engine.Bundles;
using Feria.Engine.Logging;
using Feria.Engine.Net;
using Feria.Engine.Storage;
using Feria.Engine.Tests.Net;
using Feria.Engine.Tests.Storage;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.Engine.Tests.Bundles.Faults;

/// <summary>
/// Broken bundles served by a loopback server through the device cache: each is refused with the visitor's
/// message, nothing of it is kept in either cache folder, and nothing is written beside the data directory.
/// </summary>
public sealed class BrokenBundleDownloadTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The data directory lies one level below this folder, so a file that escaped into its parent
    /// would still be seen, and removed at the end.
    /// </summary>
    private readonly TemporaryFolder _root = new();
    private readonly WebHarness _web = new();
    private readonly Log _log = new();
    private readonly BundleCache _cache;
    private LoopbackServer? _server;
    private int _requests;

    public BrokenBundleDownloadTests()
    {
        _cache = new BundleCache(new FileStore(), new DataDirectory(DataPath), _log);
    }

    private string DataPath => _root.Path + "/datos";

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(app =>
    {
        app.MapGet("/broken/{kind}", (string kind) =>
        {
            Interlocked.Increment(ref _requests);
            return Results.Bytes(BrokenBundles.Make(kind), "application/zip");
        });
        // Promises a whole bundle, sends half and hangs up.
        app.MapGet("/cut", async (HttpContext context) =>
        {
            var bundle = TestBundles.Model();
            // The full length is declared although half is sent, which lets the client tell a cut
            // body from a short one.
            context.Response.ContentLength = bundle.Length;
            await context.Response.Body.WriteAsync(bundle.AsMemory(0, bundle.Length / 2));
            // Pushes the half out before the abort, so that the connection breaks in the middle of
            // the body and not before it.
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
    });

    public async Task DisposeAsync() => await _server!.DisposeAsync();

    public void Dispose()
    {
        _web.Dispose();
        _root.Dispose();
    }

    public static TheoryData<string> Kinds => [.. BrokenBundles.Kinds];

    /// <summary>
    /// Fetches version 0, the same version that AssertNothingKept looks up. The path is added to
    /// the failure text because the theory runs this for many kinds.
    /// </summary>
    private BundleFetch Complete(string path)
    {
        Assert.True(_cache.IsReady);
        var fetch = _cache.Fetch(_server!.Url(path), 0, _web.Session);
        Assert.True(_web.Runner.StepUntil(() => fetch.IsDone, TimeSpan.FromSeconds(30)), path + " did not finish");
        return fetch;
    }

    /// <summary>Every file under the temporary root that is not in the data directory.</summary>
    private string[] OutsideTheDataDirectory() => [.. Directory.GetFileSystemEntries(_root.Path, "*", SearchOption.AllDirectories)
        .Where(p => !p.StartsWith(DataPath, StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Contains asks about this one address, while the listings would also show leftovers under
    /// another name. Directory.GetFiles throws when a folder is missing, so call this only after a
    /// fetch has created both.
    /// </summary>
    private void AssertNothingKept(string url)
    {
        Assert.False(_cache.Contains(url, 0));
        Assert.Empty(Directory.GetFiles(_cache.Folder, "*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(_cache.DownloadsFolder, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_broken_bundle_is_refused_with_the_visitors_message_and_is_fetched_again_next_time(string kind)
    {
        // Taken before the fetches and compared after them; the listing is sorted by ordinal, so
        // equal contents give equal arrays.
        var outside = OutsideTheDataDirectory();

        // The first fetch is disposed before the folders are inspected and before the second one
        // starts.
        using (var first = Complete("/broken/" + kind))
        {
            Assert.Equal((BundleFetch.NotABundle, null), (first.Error, first.Bundle));
        }
        AssertNothingKept(_server!.Url("/broken/" + kind));
        Assert.Contains(_log.Lines, l => l.Contains("is no bundle", StringComparison.Ordinal));

        using var second = Complete("/broken/" + kind);

        Assert.Equal(BundleFetch.NotABundle, second.Error);
        // Two requests show that the refusal was not remembered as a cached result: the second
        // fetch went back to the server.
        Assert.Equal(2, _requests);
        Assert.Equal(outside, OutsideTheDataDirectory());
    }

    [Fact]
    public void A_gigabyte_bomb_with_lying_headers_is_refused_without_being_unpacked_whole()
    {
        var url = "/broken/lying bomb";
        // The packed bomb stays within 4,000,000 bytes, so its download is modest and the size
        // appears only on unpacking.
        Assert.InRange(BrokenBundles.Make("lying bomb").Length, 0, 4_000_000);
        Assert.True(_cache.IsReady);
        var fetch = _cache.Fetch(_server!.Url(url), 0, _web.Session);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        Assert.True(_web.Runner.StepUntil(() => fetch.IsDone, TimeSpan.FromSeconds(30)));

        // Unpacking stops at the cap of one entry: a fraction of what the bomb holds is ever in memory.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.InRange(allocated, 0, BrokenBundles.BombBytes / 4);
        Assert.Equal(BundleFetch.NotABundle, fetch.Error);
        AssertNothingKept(_server.Url(url));
        fetch.Dispose();
    }

    [Fact]
    public void A_body_cut_short_of_its_declared_length_is_a_lost_connection_and_nothing_is_kept()
    {
        using var fetch = Complete("/cut");

        // The short body is reported as a network failure, not as NotABundle: what arrived is not
        // judged as a bundle.
        Assert.Equal((NetworkErrorText.ConnectionLost, null), (fetch.Error, fetch.Bundle));
        AssertNothingKept(_server!.Url("/cut"));
    }

    [Fact]
    public void A_device_copy_that_no_longer_reads_is_removed_and_fetched_again()
    {
        // A copy that still opens as a zip, but whose model is damaged: it is only found out by reading it.
        var url = _server!.Url("/broken/template not glTF");
        // No fetch has run yet, so the folder is created here and the copy is planted without
        // costing a request.
        Directory.CreateDirectory(_cache.Folder);
        File.WriteAllBytes(_cache.PathOf(url, 0), BrokenBundles.Make("template not glTF"));

        using var fetch = Complete("/broken/template not glTF");

        // The damaged copy was not accepted as a result; the fetch went on to the server.
        Assert.False(fetch.FromDevice);
        Assert.Equal(1, _requests);
        // The server sends the same damaged bundle, so this covers two things: the planted copy
        // was removed, and its replacement was not kept either.
        AssertNothingKept(url);
    }
}
