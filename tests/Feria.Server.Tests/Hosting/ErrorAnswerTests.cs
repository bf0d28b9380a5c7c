/*
 * Makes a request fail inside a running server and checks what the client is told and what the log
 * keeps. Both tests register BrokenClock as the TimeProvider through the services callback, so the
 * POST to /recibir.php throws and is answered with 500. The first then reads the response body;
 * the second reads the lines gathered by a LogCapture registered the same way.
 */
using System.Net;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Feria.Server.Tests.Hosting;

public sealed class ErrorAnswerTests
{
    [Fact]
    public async Task AFailingRequestShowsNoStackTraceEvenWhenTheEnvironmentSaysDevelopment()
    {
        var before = Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT");
        // The variable belongs to the whole process, so it is set before the server starts and put
        // back in the finally block; a null old value removes it again.
        Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", "Development");
        try
        {
            await using var server = await RunningServer.StartAsync(services: s => s.AddSingleton<TimeProvider>(new BrokenClock()));
            using var client = server.NewClient();

            using var response = await client.PostAsync("/recibir.php", new FormUrlEncodedContent([new("barcode", "123")]));
            var body = await response.Content.ReadAsStringAsync();

            Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
            Assert.DoesNotContain("InvalidOperationException", body, StringComparison.Ordinal);
            // The name occurs in the exception's message as well as in its stack frames, so either
            // one leaking fails here.
            Assert.DoesNotContain(nameof(BrokenClock), body, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", before);
        }
    }

    [Fact]
    public async Task AFailingRequestIsLoggedAsItsExceptionTypeAndRouteWithoutWhatTheClientSent()
    {
        var logs = new LogCapture();
        await using var server = await RunningServer.StartAsync(s => s with { RequestLogs = true },
            services: s => s.AddSingleton<TimeProvider>(new BrokenClock()).AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(logs));
        using var client = server.NewClient();
        client.DefaultRequestHeaders.Add("X-Dato", "valor-de-cabecera-7q");

        using var response = await client.PostAsync("/recibir.php", new FormUrlEncodedContent([new("barcode", "codigo-enviado-3k")]));

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // The broken clock also fails the host's own heartbeat, which is no request.
        var requestLines = logs.Lines.Where(l => !l.StartsWith("Heartbeat", StringComparison.Ordinal)).ToList();
        var failure = Assert.Single(requestLines, l => l.Contains("System.InvalidOperationException", StringComparison.Ordinal));
        Assert.Contains("in POST /recibir.php", failure, StringComparison.Ordinal);
        // "boom at" begins the exception's message, and LogCapture appends a logged exception in
        // full, so handing the exception itself to the logger would fail the test.
        foreach (var sent in new[] { "valor-de-cabecera-7q", "codigo-enviado-3k", "boom at" })
        {
            Assert.DoesNotContain(requestLines, l => l.Contains(sent, StringComparison.Ordinal));
        }
    }

    private sealed class BrokenClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => throw new InvalidOperationException("boom at " + nameof(BrokenClock));
    }
}
