using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;

namespace Feria.Bench.Server;

/// <summary>
/// The clients' side of the exchange load: loops of a POST and its GET (64 unless told), each on its own kept-alive
/// connection.
/// The session cookie is carried by hand (one header copy per exchange) instead of a cookie container, so the
/// clients cost the machine as little as possible.
/// Arguments: URL SECONDS [--clients N] [--rate EXCHANGES_PER_SECOND] [--new-session-every N]. Without a rate the clients go as
/// fast as the server answers; with one each client keeps to its share. A failed exchange is counted, not fatal;
/// the process exits 1 when any failed.
/// </summary>
internal static class ExchangeClients
{
    private const int DefaultClients = 64;

    // Long enough for a .NET server's code to reach its optimised tier on a busy machine before the measured run.
    public static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);
    private const int MaxExchanges = 20_000_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var baseAddress = new Uri(args[0]);
        var seconds = int.Parse(args[1], CultureInfo.InvariantCulture);
        var load = new LoadShape(Option(args, "--clients") ?? DefaultClients, Option(args, "--rate"), Option(args, "--new-session-every"));
        var warmUp = await RunLoadAsync(baseAddress, WarmUp, load);
        var result = await RunLoadAsync(baseAddress, TimeSpan.FromSeconds(seconds), load);
        result.Latencies.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"clients={load.Clients} warm-up={warmUp.Latencies.Count} exchanges={result.Latencies.Count} errors={result.Errors} seconds={result.Elapsed.TotalSeconds:0.0} exchanges/s={result.Latencies.Count / result.Elapsed.TotalSeconds:0} p50={Percentile(result.Latencies, 0.50):0.00} ms p99={Percentile(result.Latencies, 0.99):0.00} ms"));
        if (result.FirstError is not null)
        {
            Console.Error.WriteLine($"first error: {result.FirstError}");
        }
        return result.Errors == 0 ? 0 : 1;
    }

    private sealed record LoadShape(int Clients, int? Rate, int? NewSessionEvery);

    private sealed record LoadResult(List<double> Latencies, int Errors, string? FirstError, TimeSpan Elapsed);

    private static int? Option(string[] args, string name) =>
        Array.IndexOf(args, name) is var at and >= 0 ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : null;

    private static async Task<LoadResult> RunLoadAsync(Uri baseAddress, TimeSpan duration, LoadShape load)
    {
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        // Each client starts its exchanges on its own schedule; one that falls behind goes at once, without bursts to catch up.
        var clients = load.Clients;
        var interval = load.Rate is { } rate ? (long)(Stopwatch.Frequency * clients / (double)rate) : 0;
        var total = 0;
        var errors = 0;
        string? firstError = null;
        var perClient = new List<double>[clients];
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var latencies = perClient[c] = new List<double>(4_000_000 / clients);
            using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false, MaxConnectionsPerServer = 1 }) { BaseAddress = baseAddress };
            var post = new Uri(baseAddress, "/recibir.php");
            var fetch = new Uri(baseAddress, "/mandar.php");
            string? cookie = null;
            var buffer = new byte[4096];
            var due = started + interval * c / clients;
            var done = 0;
            while (Stopwatch.GetTimestamp() < stopAt && Interlocked.Increment(ref total) <= MaxExchanges)
            {
                if (interval > 0)
                {
                    var wait = due - Stopwatch.GetTimestamp();
                    if (wait > 0)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                    }
                    due = Math.Max(due + interval, Stopwatch.GetTimestamp() - interval);
                }
                if (load.NewSessionEvery is { } every && done++ % every == 0)
                {
                    cookie = null;
                }
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    cookie = await ExchangeAsync(client, post, fetch, cookie, buffer);
                    latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or TaskCanceledException)
                {
                    Interlocked.Increment(ref errors);
                    Interlocked.CompareExchange(ref firstError, e.Message, null);
                }
            }
        })));
        var elapsed = Stopwatch.GetElapsedTime(started);
        return new LoadResult([.. perClient.SelectMany(l => l)], errors, firstError, elapsed);
    }

    /// <summary>One POST and its GET; answers the session cookie to send next time.</summary>
    private static async Task<string?> ExchangeAsync(HttpClient client, Uri post, Uri fetch, string? cookie, byte[] buffer)
    {
        using (var request = new HttpRequestMessage(HttpMethod.Post, post) { Content = Form() })
        {
            if (cookie is not null)
            {
                request.Headers.TryAddWithoutValidation("Cookie", cookie);
            }
            using var posted = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            posted.EnsureSuccessStatusCode();
            if (cookie is null && posted.Headers.TryGetValues("Set-Cookie", out var set))
            {
                var first = set.First();
                cookie = first[..first.IndexOf(';', StringComparison.Ordinal)];
            }
            await Drain(posted, buffer);
        }
        using (var request = new HttpRequestMessage(HttpMethod.Get, fetch))
        {
            request.Headers.TryAddWithoutValidation("Cookie", cookie);
            using var fetched = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            fetched.EnsureSuccessStatusCode();
            if (await Drain(fetched, buffer) < 20)
            {
                throw new InvalidOperationException("Empty record.");
            }
        }
        return cookie;
    }

    private static ByteArrayContent Form()
    {
        var content = new ByteArrayContent(FormBytes);
        content.Headers.ContentType = FormType;
        return content;
    }

    private static readonly byte[] FormBytes = "id=benchtarget&name=Logo"u8.ToArray();
    private static readonly MediaTypeHeaderValue FormType = new("application/x-www-form-urlencoded");

    private static async Task<int> Drain(HttpResponseMessage response, byte[] buffer)
    {
        using var body = await response.Content.ReadAsStreamAsync();
        var length = 0;
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            length += read;
        }
        return length;
    }

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, p * sorted.Count)];
}
