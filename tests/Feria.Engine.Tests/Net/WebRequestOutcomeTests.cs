/*
 * Checks how a request's end is sorted into success, HTTP error or network error, and what can be
 * read afterwards. One server setup offers a route for each kind of answer; refused connections
 * and bad addresses need no server. An HTTP error keeps its status and body, whereas a network
 * error leaves the body empty where these tests look at it.
 */
using Feria.Engine.Net;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http;

namespace Feria.Engine.Tests.Net;

public sealed class WebRequestOutcomeTests
{
    /// <summary>
    /// Starts a fresh server per call; the caller owns it and disposes it.
    /// </summary>
    private static Task<LoopbackServer> StartServerAsync() => LoopbackServer.StartAsync(app =>
    {
        app.MapGet("/ok", () => Results.Text("hola", "text/plain"));
        app.MapPost("/recibir.php", () => Results.StatusCode(500)).DisableAntiforgery();
        app.MapGet("/missing.png", (HttpContext context) =>
        {
            // The server's own phrase must not leak into the stored error text.
            context.Features.GetRequiredFeature<IHttpResponseFeature>().ReasonPhrase = "No existe";
            return Results.Content("<html><body>Nada</body></html>", "text/html", statusCode: 404);
        });
        app.MapGet("/teapot", () => Results.StatusCode(418));
        // 599 has no standard phrase, so it exercises the "Server Error" fallback.
        app.MapGet("/odd", () => Results.Text("raro", statusCode: 599));
        app.MapGet("/cut", async (HttpContext context) =>
        {
            // Promises 2000 bytes but sends 500 before aborting. The flush pushes out the headers
            // and first part, so the client is already reading the body when the connection drops.
            context.Response.ContentLength = 2000;
            await context.Response.Body.WriteAsync(new byte[500]);
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
    });

    [Fact]
    public async Task A_success_has_no_error_text_and_full_progress()
    {
        await using var server = await StartServerAsync();
        using var web = new WebHarness();

        using var request = web.Complete(web.Session.Get(server.Url("/ok")));

        Assert.Equal(WebOutcome.Success, request.Outcome);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // Success is reported as an empty error text, not null.
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hola", request.Text);
        Assert.Equal("hola"u8.ToArray(), request.Bytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(1f, request.UploadProgress);
    }

    /// <summary>
    /// The cases cover an empty body, a page with a custom reason phrase, an unusual code with a
    /// phrase and one without.
    /// </summary>
    [Theory]
    [InlineData("POST", "/recibir.php", 500, "500 Internal Server Error", "")]
    [InlineData("GET", "/missing.png", 404, "404 Not Found", "<html><body>Nada</body></html>")]
    [InlineData("GET", "/teapot", 418, "418 I'm a teapot", "")]
    [InlineData("GET", "/odd", 599, "599 Server Error", "raro")]
    public async Task An_error_status_is_an_http_error_with_the_standard_phrase_and_a_readable_body(
        string method, string path, int status, string error, string body)
    {
        await using var server = await StartServerAsync();
        using var web = new WebHarness();
        var request = method == "GET"
            ? web.Session.Get(server.Url(path))
            : web.Session.PostForm(server.Url(path), ("id", "X1"), ("name", "Stand"));

        // Complete returns the request it was given, so disposing done disposes that request.
        using var done = web.Complete(request);

        Assert.Equal(WebOutcome.HttpError, done.Outcome);
        Assert.True(done.IsHttpError);
        Assert.False(done.IsNetworkError);
        Assert.Equal(status, done.StatusCode);
        Assert.Equal(error, done.Error);
        Assert.Equal(body, done.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        using var web = new WebHarness();

        // Nothing listens on an unused port, so the connection attempt is refused.
        using var request = web.Complete(web.Session.Get($"http://127.0.0.1:{LoopbackServer.UnusedPort()}/mandar.php"));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(NetworkErrorText.CannotConnect, request.Error);
        // No answer arrived, so the status stays 0.
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task An_answer_cut_off_mid_body_is_a_network_error_not_a_short_success()
    {
        await using var server = await StartServerAsync();
        using var web = new WebHarness();

        using var request = web.Complete(web.Session.Get(server.Url("/cut")));

        Assert.True(request.IsNetworkError);
        Assert.Equal(NetworkErrorText.ConnectionLost, request.Error);
        // The 500 bytes that did arrive are dropped, so a caller cannot mistake them for a whole
        // file.
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// Covers an empty text, a relative path and two absolute addresses whose schemes are not http
    /// or https.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("imagenes/logo.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/logo.png")]
    public void An_address_that_is_no_web_address_fails_as_a_network_error(string url)
    {
        using var web = new WebHarness();

        // The bad address does not throw from Get or Send; it ends like other failed requests, so
        // callers need one error path.
        using var request = web.Complete(web.Session.Get(url));

        Assert.True(request.IsNetworkError);
        Assert.Equal(NetworkErrorText.InvalidAddress, request.Error);
    }

    [Fact]
    public async Task A_request_is_sent_only_once()
    {
        await using var server = await StartServerAsync();
        using var web = new WebHarness();
        using var request = web.Complete(web.Session.Get(server.Url("/ok")));

        // Sending again throws even though the first transfer has finished; a repeat needs a new
        // request.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }
}
