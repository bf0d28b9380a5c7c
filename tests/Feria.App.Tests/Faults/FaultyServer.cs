using System.Collections.Concurrent;
using System.Text;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.App.Tests.Faults;

/// <summary>
/// A loopback server that answers each path as told, faults included: error statuses, pages where JSON is
/// expected, empty and huge bodies, bodies cut off mid-way and answers held back. Unknown paths answer 404.
/// </summary>
internal sealed class FaultyServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Answer> _answers = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private LoopbackServer _server = null!;

    public IReadOnlyList<string> Requests => [.. _requests];

    public static async Task<FaultyServer> StartAsync()
    {
        var faulty = new FaultyServer();
        faulty._server = await LoopbackServer.StartAsync(app => app.Run(faulty.AnswerAsync));
        return faulty;
    }

    /// <summary>A closed loopback port: every request to it fails to connect.</summary>
    public static string Down(string path) => $"http://127.0.0.1:{LoopbackServer.UnusedPort()}{path}";

    public string Url(string path) => _server.Url(path);

    /// <summary>Answers the path (with its query) as given from now on and returns its address.</summary>
    public string Answer(string path, Answer answer)
    {
        _answers[path] = answer;
        return Url(path);
    }

    public int CountOf(string path) => _requests.Count(r => r == path);

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private async Task AnswerAsync(HttpContext context)
    {
        var path = context.Request.Path + context.Request.QueryString;
        _requests.Enqueue(path);
        // The form is read whole, as a real script does, before any answer.
        await context.Request.Body.CopyToAsync(Stream.Null);
        var answer = _answers.TryGetValue(path, out var known) ? known : Faults.Answer.Status(404, "");
        await answer.WriteAsync(context);
    }
}

/// <summary>How the server answers one path.</summary>
internal abstract record Answer
{
    public abstract Task WriteAsync(HttpContext context);

    public static Answer Json(string body, string charset = "utf-8") => new Whole(200, "application/json; charset=" + charset, Encoding.UTF8.GetBytes(body));

    public static Answer Status(int status, string body, string contentType = "text/plain; charset=utf-8")
        => new Whole(status, contentType, Encoding.UTF8.GetBytes(body));

    public static Answer Bytes(byte[] body, string contentType = "application/octet-stream") => new Whole(200, contentType, body);

    /// <summary>A body of <paramref name="length"/> bytes of filler, with its length declared or sent in chunks.</summary>
    public static Answer Large(long length, bool declared = true) => new Filler(length, declared);

    /// <summary>Declares the whole body, sends its first <paramref name="sent"/> bytes and drops the connection.</summary>
    public static Answer CutOff(byte[] body, int sent) => new Cut(body, sent);

    public Answer After(TimeSpan delay) => new Delayed(delay, this);

    private sealed record Whole(int Code, string ContentType, byte[] Body) : Answer
    {
        public override async Task WriteAsync(HttpContext context)
        {
            context.Response.StatusCode = Code;
            context.Response.ContentType = ContentType;
            context.Response.ContentLength = Body.Length;
            await context.Response.Body.WriteAsync(Body);
        }
    }

    private sealed record Filler(long Length, bool Declared) : Answer
    {
        private static readonly byte[] Chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));

        public override async Task WriteAsync(HttpContext context)
        {
            context.Response.ContentType = "text/plain";
            if (Declared)
            {
                context.Response.ContentLength = Length;
            }
            for (var left = Length; left > 0 && !context.RequestAborted.IsCancellationRequested; left -= Chunk.Length)
            {
                await context.Response.Body.WriteAsync(Chunk.AsMemory(0, (int)Math.Min(left, Chunk.Length)), context.RequestAborted);
            }
        }
    }

    private sealed record Cut(byte[] Body, int Sent) : Answer
    {
        public override async Task WriteAsync(HttpContext context)
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = Body.Length;
            await context.Response.Body.WriteAsync(Body.AsMemory(0, Sent));
            await context.Response.Body.FlushAsync();
            context.Abort();
        }
    }

    private sealed record Delayed(TimeSpan Delay, Answer Then) : Answer
    {
        public override async Task WriteAsync(HttpContext context)
        {
            try
            {
                await Task.Delay(Delay, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return; // the client gave up waiting
            }
            await Then.WriteAsync(context);
        }
    }
}
