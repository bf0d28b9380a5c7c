using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;

namespace Feria.Bench.Server;

/// <summary>
/// The clients' side of the exchange load: 64 loops of a POST and its GET, each on its own kept-alive connection.
/// The session cookie is carried by hand (one header copy per exchange) instead of a cookie container, so the
/// clients cost the machine as little as possible.
/// </summary>
internal static class ExchangeClients
{
    private const int Clients = 64;
    private const int MaxExchanges = 2_000_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var baseAddress = new Uri(args[0]);
        var seconds = int.Parse(args[1], CultureInfo.InvariantCulture);
        await RunLoadAsync(baseAddress, TimeSpan.FromSeconds(1));
        var (count, elapsed, latencies) = await RunLoadAsync(baseAddress, TimeSpan.FromSeconds(seconds));
        latencies.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"clients={Clients} exchanges={count} seconds={elapsed.TotalSeconds:0.0} exchanges/s={count / elapsed.TotalSeconds:0} p50={Percentile(latencies, 0.50):0.00} ms p99={Percentile(latencies, 0.99):0.00} ms"));
        return 0;
    }

    private static async Task<(int Count, TimeSpan Elapsed, List<double> Latencies)> RunLoadAsync(Uri baseAddress, TimeSpan duration)
    {
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var total = 0;
        var perClient = new List<double>[Clients];
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            var latencies = perClient[c] = new List<double>(200_000);
            using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false, MaxConnectionsPerServer = 1 }) { BaseAddress = baseAddress };
            var post = new Uri(baseAddress, "/recibir.php");
            var fetch = new Uri(baseAddress, "/mandar.php");
            string? cookie = null;
            var buffer = new byte[4096];
            while (Stopwatch.GetTimestamp() < stopAt && Interlocked.Increment(ref total) <= MaxExchanges)
            {
                var t0 = Stopwatch.GetTimestamp();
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
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })));
        var elapsed = Stopwatch.GetElapsedTime(started);
        var all = perClient.SelectMany(l => l).ToList();
        return (all.Count, elapsed, all);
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
