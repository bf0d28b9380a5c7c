/*
 * Sends queries to /v1/query on a running server and checks the matches, the refusals and the
 * limit on simultaneous decoding. The fixture starts one server for the class and seeds the demo
 * show, so targets added by one test remain for the others; xUnit runs the tests of a class one
 * after another. QueryAsync and SendQueryAsync build the multipart request, QueryPictures supplies
 * the pictures, and the byte-level helpers forge JPEG headers for BadQueries.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Feria.Server.Demo;
using Feria.Server.Recognition;
using Feria.Server.Tests.Support;
using Feria.Vision.Virtual;
using Microsoft.Extensions.DependencyInjection;
using OpenCvSharp;

namespace Feria.Server.Tests.Recognition;

/// <summary>A server with the demo show and a client key; queries read the store afresh every time.</summary>
public sealed class RecognitionServerFixture : IAsyncLifetime
{
    public const string Key = "clave-de-prueba-7f3a";
    public const int Slots = 4;

    internal RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The gate gets a known number of slots so that a test can take them all.
        Server = await RunningServer.StartAsync(services: s => s.AddSingleton(new RecognitionOptions
        {
            ClientKey = Key,
            CatalogueMaxAge = TimeSpan.Zero,
        }).AddSingleton(new QueryGate(Slots)));
        await DemoShow.SeedAsync(Server.Operations, default);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public sealed class RecognitionQueryTests(RecognitionServerFixture fixture) : IClassFixture<RecognitionServerFixture>, IDisposable
{
    private const string Key = RecognitionServerFixture.Key;
    private readonly RunningServer server = fixture.Server;
    private readonly HttpClient client = fixture.Server.NewClient();

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task A_seeded_logo_seen_in_perspective_is_answered_with_its_target()
    {
        var id = DemoShow.TargetIdOf("olivares-del-sur");
        using var logo = await StoredImageAsync(id);

        var (status, body) = await QueryAsync(QueryPictures.Warped(logo));

        Assert.Equal(HttpStatusCode.OK, status);
        var match = Assert.Single(body.GetProperty("matches").EnumerateArray());
        Assert.Equal(id, match.GetProperty("uniqueTargetId").GetString());
        Assert.Equal("Olivares del Sur", match.GetProperty("targetName").GetString());
        // The metadata travels as a string that holds JSON, not as a nested object.
        Assert.Equal("{\"expositor\":\"olivares-del-sur\"}", match.GetProperty("metadata").GetString());
        Assert.InRange(match.GetProperty("trackingRating").GetInt32(), 0, 5);
        // The logo's top-left corner was put at (175, 240 − half its height) of the query picture.
        var topLeft = match.GetProperty("corners")[0];
        Assert.InRange(topLeft[0].GetDouble(), 165, 185);
    }

    [Fact]
    public async Task A_picture_of_no_registered_logo_has_no_match()
    {
        // This seed must differ from 77 and 78, whose pictures another test registers in the
        // shared store.
        using var stranger = SyntheticLogo.Create(seed: 4242);

        var (status, body) = await QueryAsync(QueryPictures.Warped(stranger, seed: 3));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty(body.GetProperty("matches").EnumerateArray());
    }

    [Fact]
    public async Task A_target_registered_while_the_server_runs_is_recognised_and_a_new_picture_replaces_the_old()
    {
        var exhibitor = await server.Operations.ExhibitorAsync("tecnonube", default);
        using var first = SyntheticLogo.Create(seed: 77);
        using var second = SyntheticLogo.Create(seed: 78);
        await server.Operations.AddTargetAsync(exhibitor, "Nuevo", null, first.ImEncode(".png"), null, "nuevo1", default);
        var (_, before) = await QueryAsync(QueryPictures.Warped(first));
        Assert.Equal("nuevo1", Assert.Single(before.GetProperty("matches").EnumerateArray()).GetProperty("uniqueTargetId").GetString());
        Assert.Equal(JsonValueKind.Null, before.GetProperty("matches")[0].GetProperty("metadata").ValueKind);

        await server.Operations.AddTargetAsync(exhibitor, "Nuevo", null, second.ImEncode(".png"), null, "nuevo1", default);
        // Puts the file's write time a minute ahead, so it differs from the first picture's even
        // if both were written within one tick of the file system's clock. The call throws if the
        // file is missing, so it also pins the path tecnonube/target-nuevo1.png.
        File.SetLastWriteTimeUtc(Path.Combine(server.Settings.AssetsDirectory, "tecnonube", "target-nuevo1.png"), DateTime.UtcNow.AddMinutes(1));

        var (_, oldPicture) = await QueryAsync(QueryPictures.Warped(first));
        var (_, newPicture) = await QueryAsync(QueryPictures.Warped(second));
        Assert.Empty(oldPicture.GetProperty("matches").EnumerateArray());
        Assert.Equal("nuevo1", Assert.Single(newPicture.GetProperty("matches").EnumerateArray()).GetProperty("uniqueTargetId").GetString());
    }

    public static TheoryData<string, string?, byte[], string, HttpStatusCode> BadQueries()
    {
        var jpeg = QueryPictures.Warped(SyntheticLogo.Create(seed: 5));
        var png = Cv2.ImEncode(".png", SyntheticLogo.Create(seed: 5), out var encoded) ? encoded : throw new InvalidOperationException();
        // One byte past 2 MiB, 2,097,153 in all, and starting with a real JPEG's first three
        // bytes, so that the size and not the format is the cause of refusal.
        var oversized = new byte[(2 * 1024 * 1024) + 1];
        jpeg.AsSpan(0, 3).CopyTo(oversized);
        var truncated = jpeg[..200];
        // The wrong key together with the oversized body must give 401, which fixes the order: the
        // key is judged before the size.
        return new()
        {
            { "a frame header of 32,640×32,512 pixels", Key, Resized(jpeg, 32_640, 32_512), "image/jpeg", HttpStatusCode.RequestEntityTooLarge },
            { "a 5000×5000 frame header hidden behind a marker without a length", Key, HiddenFrameHeader(jpeg, 5000, 5000), "image/jpeg",
                HttpStatusCode.RequestEntityTooLarge },
            { "no key", null, jpeg, "image/jpeg", HttpStatusCode.Unauthorized },
            { "wrong key", "otra-clave", jpeg, "image/jpeg", HttpStatusCode.Unauthorized },
            { "key with one character more", Key + "x", jpeg, "image/jpeg", HttpStatusCode.Unauthorized },
            { "wrong key and too large", "otra-clave", oversized, "image/jpeg", HttpStatusCode.Unauthorized },
            { "a PNG", Key, png, "image/png", HttpStatusCode.BadRequest },
            { "text", Key, "hola"u8.ToArray(), "text/plain", HttpStatusCode.BadRequest },
            { "a JPEG start with no picture", Key, truncated, "image/jpeg", HttpStatusCode.BadRequest },
            { "2 MiB and one byte", Key, oversized, "image/jpeg", HttpStatusCode.RequestEntityTooLarge },
        };
    }

    /// <summary>
    /// The rows hold large byte arrays, so they are built when the test runs and not listed one by
    /// one at discovery.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadQueries), DisableDiscoveryEnumeration = true)]
    public async Task Bad_queries_are_refused(string what, string? key, byte[] image, string type, HttpStatusCode expected)
    {
        var (status, body) = await QueryAsync(image, key, type);

        Assert.True(expected == status, $"{what}: {status}");
        // A refusal must carry a non-empty error text; QueryAsync already throws if the body is
        // not JSON.
        Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
    }

    [Fact]
    public async Task A_body_that_is_not_multipart_is_refused()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/query")
        {
            Content = new ByteArrayContent(QueryPictures.Warped(SyntheticLogo.Create(seed: 5))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Past_the_queries_decoding_at_once_a_query_is_told_to_come_back()
    {
        var jpeg = QueryPictures.Warped(SyntheticLogo.Create(seed: 5));
        var gate = server.App.Services.GetRequiredService<QueryGate>();
        // Occupies the 4 slots of the server's own gate, so the next query finds none free.
        // TryEnter must not return null here, which needs the gate to be idle: no other test of
        // the class runs meanwhile.
        var held = Enumerable.Range(0, RecognitionServerFixture.Slots).Select(_ => gate.TryEnter()!).ToList();

        using var busy = await SendQueryAsync(jpeg);
        // Freed before the assertions, so a failing one does not leave the shared server busy for
        // later tests.
        held.ForEach(slot => slot.Dispose());
        var (after, _) = await QueryAsync(jpeg);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(1), busy.Headers.RetryAfter?.Delta);
        Assert.Equal(HttpStatusCode.OK, after);
    }

    /// <summary>The same JPEG whose frame header says another size.</summary>
    private static byte[] Resized(byte[] jpeg, int width, int height)
    {
        // Works on a copy, since the rows of BadQueries share one array.
        var copy = jpeg.ToArray();
        // Height sits 5 and width 7 bytes after the start of the marker, high byte first: 32,640
        // is 7F 80 and 32,512 is 7F 00. The compressed data stays as it was.
        var sof = IndexOfFrameHeader(copy);
        (copy[sof + 5], copy[sof + 6], copy[sof + 7], copy[sof + 8]) = ((byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width);
        return copy;
    }

    /// <summary>
    /// A frame header of the given size right after a TEM marker (FF 01), which has no length: a reader that takes
    /// the next two bytes for one jumps over it into a comment holding the picture's own 640×480 header, while the
    /// decoder reads the large one.
    /// </summary>
    private static byte[] HiddenFrameHeader(byte[] jpeg, int width, int height)
    {
        var sof = IndexOfFrameHeader(jpeg);
        // The segment length counts its own two bytes but not the marker's, hence the extra 2; a
        // three-component header declares 17 and takes 19 bytes.
        var sofLength = 2 + ((jpeg[sof + 2] << 8) | jpeg[sof + 3]);
        var real = Resized(jpeg, width, height).AsSpan(sof, sofLength).ToArray();
        var decoy = jpeg.AsSpan(sof, sofLength).ToArray();
        // Offset of the decoy: start marker, TEM and the false length take 2 bytes each, then
        // comes the large header, then the 4-byte comment start. With a 19-byte header that is 29.
        // The false length stands at offset 4, so it is 29 − 4 = 25, and a jump of that size from
        // there lands on the decoy.
        var decoyAt = 2 + 2 + 2 + real.Length + 4;
        var rest = jpeg[2..sof].Concat(jpeg[(sof + sofLength)..]);
        // A comment's length counts its own two bytes, so 19 bytes of decoy are declared as 21.
        byte[] comment = [0xFF, 0xFE, (byte)((decoy.Length + 2) >> 8), (byte)(decoy.Length + 2)];
        return [0xFF, 0xD8, 0xFF, 0x01, (byte)((decoyAt - 4) >> 8), (byte)(decoyAt - 4), .. real, .. comment, .. decoy, .. rest];
    }

    /// <summary>
    /// Finds the first FF C0 or FF C2 by scanning bytes from just after the start marker, not by
    /// walking segments, so an earlier segment must not contain such a pair. Throws if there is
    /// none.
    /// </summary>
    private static int IndexOfFrameHeader(byte[] jpeg)
    {
        for (var i = 2; i + 1 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2)
            {
                return i;
            }
        }
        throw new InvalidOperationException("no frame header");
    }

    private async Task<Mat> StoredImageAsync(string targetId)
    {
        var target = await server.Store.FindTargetAsync(targetId, default);
        return QueryPictures.Png(Path.Combine(server.Settings.AssetsDirectory, target!.ImagePath));
    }

    /// <summary>
    /// A null key leaves the Authorization header out. The body must be JSON whatever the status,
    /// or parsing throws.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> QueryAsync(byte[] image, string? key = Key, string type = "image/jpeg")
    {
        using var response = await SendQueryAsync(image, key, type);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    private async Task<HttpResponseMessage> SendQueryAsync(byte[] image, string? key = Key, string type = "image/jpeg")
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(image);
        part.Headers.ContentType = new MediaTypeHeaderValue(type);
        form.Add(part, "image", "query.jpg");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/query") { Content = form };
        if (key is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        }
        return await client.SendAsync(request);
    }
}
