/*
 * Checks that requests wait for the ServerReady task before they go out. A warm-up and a form post
 * are started while the task is pending, and the server must see neither. Completing the task,
 * with success or with an error, must then release both.
 */
using System.Collections.Concurrent;
using Feria.Engine.Net;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.Engine.Tests.Net;

public sealed class ServerReadyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Requests_reach_the_server_only_once_it_is_ready_and_a_start_that_failed_holds_them_no_longer(bool started)
    {
        var paths = new ConcurrentQueue<string>();
        await using var server = await LoopbackServer.StartAsync(app => app.Run(context =>
        {
            paths.Enqueue(context.Request.Path);
            return context.Response.WriteAsync("ok");
        }));
        var ready = new TaskCompletionSource();
        using var web = new WebHarness(new WebSettings { ServerReady = ready.Task, AllowsPlainHttp = true });

        // Not awaited yet: it is held until the ready task completes, so awaiting here would block
        // the test.
        var warm = web.Session.WarmAsync(new Uri(server.Url("/healthz")));
        using var request = web.Session.PostForm(server.Url("/recibir.php"), ("id", "x")).Send();
        // Long enough for a loopback request that is not held to arrive.
        await Task.Delay(300);
        web.Runner.Step(3);
        Assert.False(request.IsDone);
        Assert.Empty(paths);

        if (started)
        {
            ready.SetResult();
        }
        else
        {
            // A failed start releases the requests as well; they go out and get their normal
            // answer.
            ready.SetException(new IOException("the store cannot be opened"));
        }
        Assert.True(web.Runner.StepUntil(() => request.IsDone), request.Error);
        await warm;
        Assert.Equal("ok", request.Text);
        // The two are released together and may arrive in either order, so the paths are sorted
        // before comparing.
        Assert.Equal(["/healthz", "/recibir.php"], paths.Order(StringComparer.Ordinal));
    }
}
