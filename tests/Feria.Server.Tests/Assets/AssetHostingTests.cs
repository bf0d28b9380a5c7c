/*
 * Checks what the server hands out under /assets/ and, above all, what it does not.
 * InitializeAsync puts a picture and some unwanted kinds of file in an exhibitor's folder, and a
 * secret in the data folder outside it. The tests then ask for the picture with caching and range
 * headers, for the unwanted kinds, and for paths that try to climb out to the secret.
 */
using System.Net;
using System.Net.Http.Headers;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Assets;

public sealed class AssetHostingTests : IAsyncLifetime
{
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        server = await RunningServer.StartAsync();
        // Files are written straight to disk because the upload address refuses names such as
        // "page.html"; serving has to turn them away by itself.
        Directory.CreateDirectory(Path.Combine(server.Settings.AssetsDirectory, "cafe"));
        await File.WriteAllBytesAsync(Path.Combine(server.Settings.AssetsDirectory, "cafe", "logo.png"), ShowFixture.Png);
        foreach (var page in new[] { "page.html", "logo.svg", "notes.txt" })
        {
            await File.WriteAllTextAsync(Path.Combine(server.Settings.AssetsDirectory, "cafe", page), "<script>alert(1)</script>");
        }
        // The climbing paths below aim at this file, and its one word is what their answers must
        // not contain.
        await File.WriteAllTextAsync(Path.Combine(server.Settings.DataDirectory, "secret.txt"), "secreto");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task ServesFileWithContentTypeEtagAndRange()
    {
        using var client = server.NewClient();

        using var full = await client.GetAsync("/assets/cafe/logo.png");
        var etag = full.Headers.ETag;
        using var again = new HttpRequestMessage(HttpMethod.Get, "/assets/cafe/logo.png");
        // Sends back the tag from the first answer, so an unchanged file is answered with 304 and
        // not sent again.
        again.Headers.IfNoneMatch.Add(etag!);
        using var notModified = await client.SendAsync(again);
        using var ranged = new HttpRequestMessage(HttpMethod.Get, "/assets/cafe/logo.png");
        // Both ends of an HTTP range are included, so 1 to 3 means three bytes, which is the slice
        // [1..4] in C#, where the end is left out.
        ranged.Headers.Range = new RangeHeaderValue(1, 3);
        using var partial = await client.SendAsync(ranged);

        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal("image/png", full.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", full.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal(ShowFixture.Png, await full.Content.ReadAsByteArrayAsync());
        Assert.NotNull(etag);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(ShowFixture.Png[1..4], await partial.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/assets/cafe/page.html")]
    [InlineData("/assets/cafe/logo.svg")]
    [InlineData("/assets/cafe/notes.txt")]
    public async Task FilesTheAppDoesNotReadAreNotServed(string path)
    {
        using var client = server.NewClient();

        using var response = await client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // A 404 whose body still held the file's text would be no refusal.
        Assert.DoesNotContain("script", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows write the dots and separators plainly, encoded (%2e, %2f, %5c) and encoded twice:
    /// %252e becomes %2e after one decoding. The last two ask for folders, which must not be
    /// listed.
    /// </summary>
    [Theory]
    [InlineData("/assets/../secret.txt")]
    [InlineData("/assets/cafe/../../secret.txt")]
    [InlineData("/assets/..%2fsecret.txt")]
    [InlineData("/assets/%2e%2e/secret.txt")]
    [InlineData("/assets/%2e%2e%2fsecret.txt")]
    [InlineData("/assets/..%5csecret.txt")]
    [InlineData("/assets/..\\secret.txt")]
    [InlineData("/assets/cafe\\..\\..\\secret.txt")]
    [InlineData("/assets//etc/passwd")]
    [InlineData("/assets/%2fetc%2fpasswd")]
    [InlineData("/assets/%252e%252e/secret.txt")]
    [InlineData("/assets/feria.db")]
    [InlineData("/assets/cafe/")]
    [InlineData("/assets/")]
    public async Task PathsLeavingTheFolderAnswer404(string path)
    {
        using var client = new HttpClient();
        // A normal Uri would resolve "../" and decode "%2e" before sending, and the server would
        // never see the path under test. The base address already ends in a slash, so the leading
        // one is trimmed; the double slash inside "/assets//etc/passwd" stays.
        var raw = new Uri(server.BaseAddress + path.TrimStart('/'), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });

        using var response = await client.GetAsync(raw);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("secreto", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AbsoluteFormRequestLineAnswers404()
    {
        // A request line with an absolute address, as a hand-written client could send.
        using var tcp = new System.Net.Sockets.TcpClient();
        // A plain socket sends the request line exactly as written, whereas HttpClient would
        // normally send just the path.
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync("GET http://127.0.0.1/assets/%2e%2e/secret.txt HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"u8.ToArray());
        using var reader = new StreamReader(stream);

        // The status line is enough, so headers and body are left unread.
        var statusLine = await reader.ReadLineAsync();

        Assert.StartsWith("HTTP/1.1 404", statusLine, StringComparison.Ordinal);
    }
}
