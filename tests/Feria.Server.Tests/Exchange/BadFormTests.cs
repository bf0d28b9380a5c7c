/*
 * Posts forms to /recibir.php and checks how each is answered. The table of cases pairs a body
 * with the expected refusal status, and one theory runs them all, requiring a JSON error and no
 * session cookie; a separate fact shows that a well-formed multipart form is accepted. The helpers
 * at the end build the bodies, including a truncated multipart one and one sent without a declared
 * length. xUnit creates a new instance for each case, so each runs against a server of its own.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Exchange;

public sealed class BadFormTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests can use it without
    /// a null check.
    /// </summary>
    private RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Each body is given as a factory, so a run builds its own content just before posting. The
    /// oversized url-encoded bodies come to 9010 bytes: 9000 filler characters plus 10 for the
    /// field names, separators and the short value, against a limit of 8192. Size is answered with
    /// 413, the other faults with 400.
    /// </summary>
    public static TheoryData<string, Func<HttpContent>, HttpStatusCode> Cases => new()
    {
        { "nothing", () => Form(), HttpStatusCode.BadRequest },
        { "id only", () => Form(("id", "a")), HttpStatusCode.BadRequest },
        { "name only", () => Form(("name", "a")), HttpStatusCode.BadRequest },
        { "empty id", () => Form(("id", ""), ("name", "a")), HttpStatusCode.BadRequest },
        { "blank name", () => Form(("id", "a"), ("name", "  ")), HttpStatusCode.BadRequest },
        { "empty barcode", () => Form(("barcode", "")), HttpStatusCode.BadRequest },
        { "repeated barcode", () => Form(("barcode", "1"), ("barcode", "2")), HttpStatusCode.BadRequest },
        { "barcode and id", () => Form(("barcode", "1"), ("id", "a"), ("name", "a")), HttpStatusCode.BadRequest },
        { "json body", () => new StringContent("""{"id":"a","name":"b"}""", Encoding.UTF8, "application/json"), HttpStatusCode.BadRequest },
        { "malformed multipart", Malformed, HttpStatusCode.BadRequest },
        { "over 8 KiB", () => Form(("id", new string('x', 9000)), ("name", "a")), HttpStatusCode.RequestEntityTooLarge },
        { "over 8 KiB chunked", () => Chunked(Encoding.ASCII.GetBytes("id=a&name=" + new string('x', 9000))), HttpStatusCode.RequestEntityTooLarge },
        { "over 8 KiB multipart", () => Multipart(("id", new string('x', 9000)), ("name", "a")), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task RefusedWithJsonErrorAndNoSession(string label, Func<HttpContent> body, HttpStatusCode expected)
    {
        using var client = server.NewClient();

        using var response = await client.PostAsync("/recibir.php", body());

        // Assert.True is used instead of Assert.Equal so that a failure names the case by its
        // label along with the status received.
        Assert.True(expected == response.StatusCode, $"{label}: {response.StatusCode}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.False(string.IsNullOrWhiteSpace(error.RootElement.GetProperty("error").GetString()));
        // A refused post must not open a session, so no cookie may be handed out.
        Assert.False(response.Headers.Contains("Set-Cookie"));
    }

    /// <summary>
    /// The server holds no seeded products here, so barcode 123 is unknown; the post still succeeds
    /// and opens a session, since acceptance depends on the form and not on whether the item
    /// exists.
    /// </summary>
    [Fact]
    public async Task MultipartFormIsAccepted()
    {
        using var client = server.NewClient();

        using var response = await client.PostAsync("/recibir.php", Multipart(("barcode", "123")));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(response.Headers.Contains("Set-Cookie"));
    }

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));

    private static MultipartFormDataContent Multipart(params (string Key, string Value)[] fields)
    {
        var content = new MultipartFormDataContent();
        foreach (var (key, value) in fields)
        {
            content.Add(new StringContent(value), key);
        }
        return content;
    }

    /// <summary>
    /// The boundary is b, but the body stops inside the value of id and the closing --b-- never
    /// comes, so a multipart reader meets the end of the stream too early.
    /// </summary>
    private static ByteArrayContent Malformed()
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes("--b\r\nContent-Disposition: form-data; name=\"id\"\r\n\r\nabc"));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");
        return content;
    }

    private static StreamContent Chunked(byte[] bytes)
    {
        // A stream of unknown length makes the client send the body chunked, without Content-Length.
        var content = new StreamContent(new UnseekableStream(bytes));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded");
        return content;
    }

    /// <summary>
    /// Reading still works as in MemoryStream. Only CanSeek changes, because StreamContent works
    /// out a length just for streams that can seek.
    /// </summary>
    private sealed class UnseekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
