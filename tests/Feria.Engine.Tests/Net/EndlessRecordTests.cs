using System.Text;
using Feria.Engine.Net;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.Engine.Tests.Net;

/// <summary>Runs alone, after the project's other tests: it weighs what the whole process allocates.</summary>
[CollectionDefinition(nameof(AloneInTheProcess), DisableParallelization = true)]
public sealed class AloneInTheProcess;

[Collection(nameof(AloneInTheProcess))]
public sealed class EndlessRecordTests
{
    /// <summary>
    /// A record that never ends, sent chunked as fast as loopback goes: the transfer stops at the record's cap and
    /// the process allocates about that much, not the cap for pictures and bundles.
    /// </summary>
    [Fact]
    public async Task An_endless_chunked_record_stops_at_the_records_cap_without_buffering_past_it()
    {
        await using var server = await LoopbackServer.StartAsync(app => app.MapGet("/mandar.php", async (HttpContext context) =>
        {
            var chunk = Encoding.ASCII.GetBytes("{\"data\":[" + new string('1', 64 * 1024));
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
        }));
        using var web = new WebHarness();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);

        using var request = web.Complete(web.Session.GetRecord(server.Url("/mandar.php")));

        Assert.Equal(NetworkErrorText.BodyTooLarge(WebSettings.DefaultMaxRecordBytes), request.Error);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocated, 0, 32L << 20);
    }
}
