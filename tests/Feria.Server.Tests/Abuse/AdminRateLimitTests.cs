/*
 * Runs a real server limited to five admin requests per address and window, and spends that
 * allowance on wrong tokens from one loopback address. It then checks who is refused and who is
 * still served, waits as long as the server's own answer says, and tries again. Clients differ by
 * source address, which ClientFrom sets by binding the socket before it connects. The server is
 * started and disposed around the test by xUnit's IAsyncLifetime calls.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using Feria.Server.Admin;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Abuse;

/// <summary>Guessing admin tokens from one address is cut off with 429; other addresses and other endpoints are not.</summary>
public sealed class AdminRateLimitTests : IAsyncLifetime
{
    // Long enough that the first eight requests fall in one window on a busy machine.
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(8);
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body; a constructor or field
    /// initialiser could not use it yet.
    /// </summary>
    private RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync(s => s with { AdminRequestLimit = new AdminRequestLimit(5, Window) });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Guessed_tokens_are_answered_429_for_their_address_only_until_the_window_ends()
    {
        using var guesser = ClientFrom(IPAddress.Loopback);
        // Refused requests count towards the limit: these five get 401 and use it up, so the sixth
        // is the first to get 429.
        for (var i = 0; i < 5; i++)
        {
            using var guess = await AddExhibitorAsync(guesser, AdminTokens.NewToken(), $"g{i}");
            Assert.Equal(HttpStatusCode.Unauthorized, guess.StatusCode);
        }

        using var limited = await AddExhibitorAsync(guesser, AdminTokens.NewToken(), "g5");
        // A valid token does not lift the limit, so even the organiser gets 429 from this address
        // until the window ends.
        using var rightTokenSameAddress = await AddExhibitorAsync(guesser, server.OrganiserToken, "g6");
        using var otherAddress = ClientFrom(IPAddress.Parse("127.0.0.2"));
        using var rightTokenOtherAddress = await AddExhibitorAsync(otherAddress, server.OrganiserToken, "otra");
        using var exchange = await guesser.GetAsync("/mandar.php");

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        var retryAfter = limited.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        // Retry-After is given in whole seconds: at least 1, so that a client does not retry at
        // once, and no more than the 8 second window.
        Assert.InRange(retryAfter.Value, TimeSpan.FromSeconds(1), Window);
        Assert.Contains("Demasiadas peticiones", (await limited.Content.ReadFromJsonAsync<Feria.Server.Hosting.ErrorBody>())!.Error, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.TooManyRequests, rightTokenSameAddress.StatusCode);
        Assert.Equal(HttpStatusCode.Created, rightTokenOtherAddress.StatusCode);
        Assert.Equal(HttpStatusCode.OK, exchange.StatusCode);

        // Waits for the time the server announced, not the full window, plus 200 ms of slack for
        // timers and rounding.
        await Task.Delay(retryAfter.Value + TimeSpan.FromMilliseconds(200));
        using var afterWindow = await AddExhibitorAsync(guesser, server.OrganiserToken, "despues");
        Assert.Equal(HttpStatusCode.Created, afterWindow.StatusCode);
    }

    private static Task<HttpResponseMessage> AddExhibitorAsync(HttpClient client, string token, string slug)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/admin/exhibitors") { Content = JsonContent.Create(new { slug, name = "Expositor" }) };
        // Set on each request because one client sends several different tokens.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client.SendAsync(request);
    }

    /// <summary>A client whose connections come from <paramref name="local"/>: any 127.x address reaches the server on loopback.</summary>
    private HttpClient ClientFrom(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Port 0 lets the system pick a free port. Binding has to come before connecting,
                // since it fixes the address the server counts against.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, cancellationToken);
                // From here the stream owns the socket and closes it with the connection; the
                // catch below covers failures before that handover.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        BaseAddress = server.BaseAddress,
    };
}
