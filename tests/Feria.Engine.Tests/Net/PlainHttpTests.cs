/*
 * Checks that a plain http address is turned down both by a direct request and by a bundle fetch
 * through the cache. The server counts its hits and would answer with a usable bundle, so a
 * refusal cannot be blamed on the content.
 */
using Feria.Engine.Bundles;
using Feria.Engine.Logging;
using Feria.Engine.Net;
using Feria.Engine.Storage;
using Feria.Engine.Tests.Bundles;
using Feria.Engine.Tests.Storage;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.Engine.Tests.Net;

/// <summary>The app downloads over https only: a plain http address, a record's picture or bundle, never leaves the app.</summary>
public sealed class PlainHttpTests
{
    [Theory]
    [InlineData("/record")]
    [InlineData("/stand.bundle")]
    public async Task A_plain_http_address_is_refused_before_any_request_and_nothing_is_kept(string path)
    {
        var requests = 0;
        await using var server = await LoopbackServer.StartAsync(app => app.MapGet("/{name}", () =>
        {
            Interlocked.Increment(ref requests);
            return Results.Bytes(TestBundles.Model(), "application/zip");
        }));
        // Default settings are passed explicitly, because the harness's own default allows plain
        // http.
        using var web = new WebHarness(new WebSettings());
        using var root = new TemporaryFolder();
        var cache = new BundleCache(new FileStore(), new DataDirectory(root.Path + "/datos"), new Log());
        // The upper-case scheme shows that the check does not depend on letter case.
        var url = server.Url(path).Replace("http://", "HTTP://", StringComparison.Ordinal);

        using var request = web.Complete(path == "/record" ? web.Session.GetRecord(url) : web.Session.Get(url));
        Assert.True(cache.IsReady);
        using var fetch = cache.Fetch(url, 0, web.Session);
        Assert.True(web.Runner.StepUntil(() => fetch.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Equal(NetworkErrorText.NotSecure, request.Error);
        Assert.Null(fetch.Bundle);
        Assert.False(cache.Contains(url, 0));
        // Zero hits covers both the request and the fetch, so neither address was contacted.
        Assert.Equal(0, requests);
    }
}
