/*
 * Checks when the main thread sees a transfer change: completion, progress and cancellation.
 * Transfers run on workers and queue their completion for the engine's main thread, so a test
 * decides by stepping frames when it becomes visible. Task completion sources hold server handlers
 * open to freeze a transfer at a known point.
 */
using System.Diagnostics;
using Feria.Engine.Net;
using Feria.Engine.Scenes;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.Engine.Tests.Net;

public sealed class RequestTimingTests
{
    /// <summary>
    /// Samples the request once per Update, so the test can compare what a behaviour sees with what
    /// the events phase sees. A missing request counts as not done.
    /// </summary>
    private sealed class DoneWatcher : Behaviour
    {
        public WebRequest? Request { get; set; }

        public List<bool> Seen { get; } = [];

        public override void Update() => Seen.Add(Request?.IsDone ?? false);
    }

    [Fact]
    public async Task A_finished_transfer_shows_as_done_only_in_the_next_events_phase()
    {
        await using var server = await LoopbackServer.StartAsync(app => app.MapGet("/ok", () => "hola"));
        using var web = new WebHarness();
        web.Engine.Scenes.Register(SceneDefinition.Of("Main", _ => { }));
        var watcher = web.Engine.Scenes.LoadImmediately(0).Create("Watcher").AddComponent<DoneWatcher>();
        var doneInEventsPhase = new List<bool>();
        web.Engine.EventsPhase += () => doneInEventsPhase.Add(watcher.Request?.IsDone ?? false);

        // This frame runs before there is a request and gives the first false in both lists.
        web.Runner.Step();
        watcher.Request = web.Session.Get(server.Url("/ok")).Send();
        // Waits without stepping a frame: a non-empty queue means the worker has posted the
        // completion, which must still be invisible.
        Assert.True(SpinUntil(() => !web.Engine.MainThread.IsEmpty), "the transfer never finished");
        Assert.False(watcher.Request.IsDone); // finished on the worker, not yet delivered

        web.Runner.Step();

        Assert.True(watcher.Request.IsDone);
        // The second frame reports true in its events phase and in its Update, so both agree
        // within one frame.
        Assert.Equal([false, true], doneInEventsPhase);
        Assert.Equal([false, true], watcher.Seen);
        watcher.Request.Dispose();
    }

    [Fact]
    public async Task Progress_follows_the_body_while_the_request_is_not_done()
    {
        // Holds back the second half of the body until the test has looked at the progress.
        var rest = new TaskCompletionSource();
        await using var server = await LoopbackServer.StartAsync(app => app.MapGet("/bundle", async (HttpContext context) =>
        {
            context.Response.ContentLength = 2000;
            await context.Response.Body.WriteAsync(new byte[1000]);
            await context.Response.Body.FlushAsync();
            await rest.Task;
            await context.Response.Body.WriteAsync(new byte[1000]);
        }));
        using var web = new WebHarness();
        using var request = web.Session.Get(server.Url("/bundle")).Send();

        Assert.True(web.Runner.StepUntil(() => request.DownloadProgress > 0));
        // 1000 of the declared 2000 bytes have arrived, which gives exactly 0.5.
        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.Equal(1f, request.UploadProgress);
        Assert.False(request.IsDone);

        rest.SetResult();
        Assert.True(web.Runner.StepUntil(() => request.IsDone));
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(2000, request.Bytes.Length);
    }

    [Fact]
    public async Task Releasing_a_running_request_cancels_it_and_still_ends_the_wait()
    {
        var never = new TaskCompletionSource();
        await using var server = await LoopbackServer.StartAsync(app => app.MapGet("/slow", async () =>
        {
            await never.Task;
            return "tarde";
        }));
        using var web = new WebHarness();
        var request = web.Session.Get(server.Url("/slow")).Send();
        web.Runner.Step(3);

        // Disposing cancels the transfer, yet the request must still become done, or a task
        // waiting on it would hang.
        request.Dispose();

        Assert.True(web.Runner.StepUntil(() => request.IsDone));
        Assert.True(request.IsNetworkError);
        Assert.Equal(NetworkErrorText.Aborted, request.Error);
        // The outcome and error stay readable after disposal, but the body does not.
        Assert.Throws<ObjectDisposedException>(() => request.Bytes);
        Assert.Throws<ObjectDisposedException>(() => request.Text);
        // Lets the waiting handler return before the server is disposed.
        never.SetResult();
    }

    /// <summary>
    /// Polls about once a millisecond for up to ten seconds and returns false on timeout. It does
    /// not step the engine, unlike the runner's StepUntil.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }
}
