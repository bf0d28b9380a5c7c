/*
 * Checks how an answer's bytes become text and how large a body may grow. A loopback server sends
 * chosen bytes and headers, and the harness runs the request to its end before the result is read.
 * Charset cases compare text and raw bytes, while the cap cases sit on both sides of a 3000-byte
 * limit.
 */
using System.Text;
using Feria.Engine.Net;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.Engine.Tests.Net;

public sealed class AnswerBodyTests
{
    /// <summary>
    /// The accented letters and inverted question mark encode differently in UTF-8 and Latin-1, so
    /// decoding with the wrong charset changes the text.
    /// </summary>
    private const string Spanish = "Señal: año, canción, ¿qué?";

    [Theory]
    [InlineData(null, "utf-8")]
    [InlineData("utf-8", "utf-8")]
    [InlineData("ISO-8859-1", "iso-8859-1")]
    [InlineData("\"iso-8859-1\"", "iso-8859-1")]
    [InlineData("windows-1252", "windows-1252")]
    [InlineData("utf-16", "utf-16")]
    [InlineData("no-such-charset", "utf-8")]
    [InlineData("utf-7", "utf-8")]
    public async Task The_text_is_decoded_with_the_declared_charset_and_utf8_by_default(string? charset, string sentAs)
    {
        // The bytes are written in sentAs while the header names charset; for an unknown name or
        // utf-7 the two differ, which shows the fallback to UTF-8.
        var bytes = BodyText.EncodingFor(sentAs).GetBytes(Spanish);
        var contentType = charset is null ? "text/plain" : "text/plain; charset=" + charset;
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/texto", () => Results.Bytes(bytes, contentType)));
        using var web = new WebHarness();

        using var request = web.Complete(web.Session.Get(server.Url("/texto")));

        Assert.Equal(Spanish, request.Text);
        Assert.Equal(bytes, request.Bytes);
    }

    [Fact]
    public async Task A_byte_order_mark_wins_over_the_header_and_is_not_part_of_the_text()
    {
        // The preamble is EF BB BF. Read as the declared iso-8859-1 it would put three stray
        // characters before the brace.
        byte[] bytes = [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("{\"data\":{}}")];
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/record", () => Results.Bytes(bytes, "application/json; charset=iso-8859-1")));
        using var web = new WebHarness();

        using var request = web.Complete(web.Session.Get(server.Url("/record")));

        Assert.Equal("{\"data\":{}}", request.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_cap_is_a_network_error(bool declaresLength)
    {
        await using var server = await LoopbackServer.StartAsync(app => app.MapGet("/big", async (HttpContext context) =>
        {
            // With a length, 4096 is known to exceed 3000 from the header. Without one the body is
            // chunked, and the excess shows only when the third block brings the total to 3072.
            if (declaresLength)
            {
                context.Response.ContentLength = 4096;
            }
            for (var i = 0; i < 4; i++)
            {
                await context.Response.Body.WriteAsync(new byte[1024]);
                await context.Response.Body.FlushAsync();
            }
        }));
        // Passing settings replaces the harness's default ones, so plain http has to be allowed
        // again here.
        using var web = new WebHarness(new WebSettings { MaxBodyBytes = 3000, AllowsPlainHttp = true });

        using var request = web.Complete(web.Session.Get(server.Url("/big")));

        Assert.True(request.IsNetworkError);
        Assert.Equal(NetworkErrorText.BodyTooLarge(3000), request.Error);
        // The part received before the cap is not exposed.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task A_body_exactly_at_the_cap_is_kept()
    {
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/exact", () => Results.Bytes(new byte[3000], "application/octet-stream")));
        using var web = new WebHarness(new WebSettings { MaxBodyBytes = 3000, AllowsPlainHttp = true });

        using var request = web.Complete(web.Session.Get(server.Url("/exact")));

        Assert.Equal(WebOutcome.Success, request.Outcome);
        Assert.Equal(3000, request.Bytes.Length);
    }
}
