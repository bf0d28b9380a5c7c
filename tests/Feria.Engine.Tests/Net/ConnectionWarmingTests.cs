/*
 * Checks that warming opens a connection which the next request then reuses. The server records
 * the path and connection id of what reaches it, and the warm-up is awaited before the form is
 * posted.
 */
using System.Collections.Concurrent;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.Engine.Tests.Net;

public sealed class ConnectionWarmingTests
{
    [Fact]
    public async Task The_first_real_request_after_a_warm_up_goes_over_the_connection_it_opened()
    {
        // Handlers run on server threads, hence the concurrent queue.
        var connections = new ConcurrentQueue<(string Path, string Connection)>();
        await using var server = await LoopbackServer.StartAsync(app => app.Run(context =>
        {
            connections.Enqueue((context.Request.Path, context.Connection.Id));
            return context.Response.WriteAsync("ok");
        }));
        using var web = new WebHarness();

        await web.Session.WarmAsync(new Uri(server.Url("/healthz")));
        using var request = web.Complete(web.Session.PostForm(server.Url("/recibir.php"), ("id", "x")));

        Assert.Equal("ok", request.Text);
        var seen = connections.ToArray();
        Assert.Equal(["/healthz", "/recibir.php"], seen.Select(s => s.Path));
        // Equal ids mean both requests travelled over one connection.
        Assert.Equal(seen[0].Connection, seen[1].Connection);
    }
}
