/*
 * Drives the admin HTTP API of a running server as an organiser, an exhibitor and the app would,
 * checking who may do what, which uploads are refused and what ends up on disk or in the logs.
 * InitializeAsync starts a server for the test case and hands it the log capture, and Client then
 * opens connections that carry a chosen token. Tests that need an exhibitor create it first with
 * the organiser's token, because the later addresses contain its slug, and read its own token from
 * that answer. Several refusals are checked both by status code and by what the assets folder
 * holds afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Feria.Server.Tests.Support;
using Feria.TestSupport;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Admin;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so no exhibitor, file or
/// log line carries over from one case to the next.
/// </summary>
public sealed class AdminApiTests : IAsyncLifetime
{
    private readonly LogCapture logs = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method, so tests may
    /// use it without a check but field initialisers may not.
    /// </summary>
    private RunningServer server = null!;

    /// <summary>
    /// Request logging is switched on and the capture is registered as a logger provider, so the
    /// search for secrets at the end of the class covers the lines written for requests too.
    /// </summary>
    public async Task InitializeAsync() => server = await RunningServer.StartAsync(
        s => s with { RequestLogs = true },
        services: s => s.AddSingleton<ILoggerProvider>(logs));

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// No exhibitor "cafe" or target "abc" exists when these are called, so a 401 shows that the
    /// token is judged before the address is looked up or the body checked.
    /// </summary>
    public static TheoryData<string, string> Endpoints => new()
    {
        { "POST", "/admin/exhibitors" },
        { "POST", "/admin/exhibitors/cafe/targets" },
        { "PUT", "/admin/targets/abc/content" },
        { "PUT", "/admin/exhibitors/cafe/products/123" },
        { "PUT", "/admin/exhibitors/cafe/assets/logo.png" },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task MissingOrWrongTokenAnswers401(string method, string path)
    {
        // Null sends no Authorization header and "" sends the scheme without a token. The real
        // token with an "x" added would slip through a comparison that only looked at the
        // beginning.
        foreach (var token in new[] { null, "", "wrong", server.OrganiserToken + "x" })
        {
            using var client = Client(token);
            // Built inside the loop because an HttpRequestMessage can be sent only once.
            using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = JsonContent.Create(new { }) };

            using var response = await client.SendAsync(request);

            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
    }

    [Fact]
    public async Task OrganiserAndExhibitorFillAStandThatTheExchangeServes()
    {
        using var organiser = Client(server.OrganiserToken);
        var created = await Created(await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "cafe", name = "Café Altamira" }));
        using var exhibitor = Client(created.GetProperty("token").GetString());

        // The status codes of this upload and of the content call are asserted only at the end, so
        // if either is refused the test may fail earlier, while reading the exchange's answer or
        // fetching the image.
        var asset = await exhibitor.PutAsync("/admin/exhibitors/cafe/assets/stand.png", new ByteArrayContent(ShowFixture.Png));
        var target = await Created(await exhibitor.PostAsync("/admin/exhibitors/cafe/targets", TargetForm("Logo Café")));
        var targetId = target.GetProperty("targetId").GetString();
        var content = await exhibitor.PutAsJsonAsync($"/admin/targets/{targetId}/content", new { kind = 11, image = "cafe/stand.png" });
        using var app = server.NewClient();
        // The app's client carries no token: it sends the target's id and name, and takes the
        // image's address from the answer instead of building it.
        var data = Data(await ExchangeAsync(app, ("id", targetId!), ("name", "Logo Café")));
        var image = await app.GetByteArrayAsync(data.GetProperty("AssetJPG").GetString());

        Assert.Equal(HttpStatusCode.OK, asset.StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, content.StatusCode);
        Assert.Equal(ShowFixture.Png, image);
    }

    [Fact]
    public async Task ExhibitorTokenCannotChangeAnotherExhibitorsData()
    {
        using var organiser = Client(server.OrganiserToken);
        var cafe = await Created(await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "cafe", name = "Café" }));
        await Created(await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "vino", name = "Vino" }));
        var vinoTarget = await Created(await organiser.PostAsync("/admin/exhibitors/vino/targets", TargetForm("Logo Vino")));
        // Cafe's token is a valid one, so these calls get past authentication and the expected
        // answer is 403, not the 401 of an unknown token.
        using var intruder = Client(cafe.GetProperty("token").GetString());

        // The content call names only a target id, so the server has to find the owner from the
        // target itself. The last call creates an exhibitor, which no exhibitor's token may do.
        var responses = new[]
        {
            await intruder.PostAsync("/admin/exhibitors/vino/targets", TargetForm("Falso")),
            await intruder.PutAsJsonAsync($"/admin/targets/{vinoTarget.GetProperty("targetId").GetString()}/content",
                new { kind = 12, video = "https://example.org/v" }),
            await intruder.PutAsJsonAsync("/admin/exhibitors/vino/products/8410000000017", new { name = "Falso", logo = "vino/x.png" }),
            await intruder.PutAsync("/admin/exhibitors/vino/assets/logo.png", new ByteArrayContent(ShowFixture.Png)),
            await intruder.PostAsJsonAsync("/admin/exhibitors", new { slug = "otro", name = "Otro" }),
        };

        Assert.All(responses, r => Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode));
        // A 403 alone would not show that the body was left unsaved.
        Assert.False(File.Exists(Path.Combine(server.Settings.AssetsDirectory, "vino", "logo.png")));
    }

    /// <summary>
    /// In the names, %2f is an encoded slash and %5c an encoded backslash, so each name arrives as
    /// one path segment and turns into a path only once decoded. "logo.png.js" checks that the last
    /// extension decides, not an allowed one further in.
    /// </summary>
    [Theory]
    [InlineData("..%2f..%2fsecret.png")]
    [InlineData(".hidden.png")]
    [InlineData("a%5cb.png")]
    [InlineData("page.html")]
    [InlineData("logo.svg")]
    [InlineData("logo.png.js")]
    public async Task AssetUploadRefusesNamesThatCouldLeaveTheFolderOrKindsThatAreNotServed(string fileName)
    {
        using var organiser = Client(server.OrganiserToken);
        await Created(await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "cafe", name = "Café" }));

        using var response = await organiser.PutAsync($"/admin/exhibitors/cafe/assets/{fileName}", new ByteArrayContent(ShowFixture.Png));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The search covers files at any depth, so one written under another exhibitor's folder
        // would be found as well; an empty "cafe" folder does not count.
        Assert.Empty(Directory.EnumerateFiles(server.Settings.AssetsDirectory, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Contents are delegates, so the large models and pictures are built when a case runs, not
    /// when the rows are listed. Some rows sit one past the limit, such as 129 levels against 128;
    /// 12000×12000 is 144,000,000 pixels against 16,777,216. The .gltf row cuts 20 bytes, the
    /// 12-byte GLB header and the 8-byte chunk header, so the content starts at the JSON. A reason
    /// ending in a colon is only the beginning of the message.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> HostileUploads => new()
    {
        { "stand.bundle", () => BundleOf(HostileModels.Deep(5_000)), "El modelo anida sus nodos 5000 niveles; la app admite como mucho 128." },
        { "stand.bundle", () => BundleOf(HostileModels.Wide(10_001)), "El modelo tiene 10001 nodos; la app admite como mucho 10000." },
        { "stand.glb", () => HostileModels.Deep(129), "El modelo anida sus nodos 129 niveles; la app admite como mucho 128." },
        { "stand.gltf", () => HostileModels.Deep(5_000)[20..], "El modelo anida sus nodos 5000 niveles; la app admite como mucho 128." },
        { "stand.bundle", () => "PK no zip"u8.ToArray(), "\"stand.bundle\" no es un fichero que la app pueda leer: " },
        { "logo.png", () => HostilePictures.Png(12_000, 12_000), "\"logo.png\" tiene 12000×12000 píxeles; la app admite como mucho 16777216 (4096×4096)." },
        { "logo.jpg", () => "<html>"u8.ToArray(), "\"logo.jpg\" no es una imagen que la app pueda leer." },
    };

    [Theory]
    [MemberData(nameof(HostileUploads))]
    public async Task AnUploadTheAppCouldNotReadIsRefusedWithTheReasonAndLeavesTheOldFile(string fileName, Func<byte[]> content, string reason)
    {
        using var organiser = Client(server.OrganiserToken);
        await Created(await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "cafe", name = "Café" }));
        // A readable file of the same kind, stored first under the same name so that the refused
        // upload has something to overwrite.
        var good = Path.GetExtension(fileName) switch
        {
            ".bundle" => BundleOf(File.ReadAllBytes(TestFiles.Path("models/Box/Box.glb"))),
            ".png" => ShowFixture.Png,
            ".jpg" => File.ReadAllBytes(TestFiles.Path("recognition/aero1.jpg")),
            _ => File.ReadAllBytes(TestFiles.Path("models/Box/Box.glb")),
        };
        // The fallback content is a binary GLB, so nothing is stored beforehand for .gltf and that
        // row expects an empty folder instead of the old file.
        if (!fileName.EndsWith(".gltf", StringComparison.Ordinal))
        {
            Assert.Equal(HttpStatusCode.OK, (await organiser.PutAsync($"/admin/exhibitors/cafe/assets/{fileName}", new ByteArrayContent(good))).StatusCode);
        }

        using var response = await organiser.PutAsync($"/admin/exhibitors/cafe/assets/{fileName}", new ByteArrayContent(content()));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.StartsWith(reason, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString(), StringComparison.Ordinal);
        // Listing the whole folder also catches a partial file left under another name. GetFiles
        // throws if the folder is missing, so "cafe" must exist even in the .gltf row, where no
        // upload succeeded.
        var left = Directory.GetFiles(Path.Combine(server.Settings.AssetsDirectory, "cafe"));
        Assert.Equal(fileName.EndsWith(".gltf", StringComparison.Ordinal) ? [] : [fileName], left.Select(Path.GetFileName));
        if (left.Length > 0)
        {
            Assert.Equal(good, File.ReadAllBytes(left[0]));
        }
    }

    [Fact]
    public async Task ALogoOfTooManyPixelsIsRefusedBeforeItIsEverDecoded()
    {
        using var organiser = Client(server.OrganiserToken);
        await Created(await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "cafe", name = "Café" }));
        using var form = new MultipartFormDataContent
        {
            { new ByteArrayContent(HostilePictures.Png(12_000, 12_000)), "image", "logo.png" },
            { new StringContent("Logo"), "name" },
        };

        using var response = await organiser.PostAsync("/admin/exhibitors/cafe/targets", form);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("12000×12000 píxeles", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFiles(server.Settings.AssetsDirectory, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Goes straight to BundleWriter because the bundle build command refuses models past the
    /// limits, and here the server has to be the one that meets them.
    /// </summary>
    private static byte[] BundleOf(byte[] glb) => Feria.Engine.Bundles.BundleWriter.Write([
        (new Feria.Engine.Bundles.BundleAssetEntry { Name = "assets/stand/stand.prefab", Kind = Feria.Engine.Bundles.AssetKind.Model }, glb),
        (new Feria.Engine.Bundles.BundleAssetEntry { Name = "assets/stand/settings.json", Kind = Feria.Engine.Bundles.AssetKind.Text }, "{}"u8.ToArray()),
    ]);

    [Fact]
    public async Task TokensSessionIdsAndTheSessionKeyAreNeitherLoggedNorStoredInClear()
    {
        var organiserToken = server.OrganiserToken;
        using var organiser = Client(organiserToken);
        var created = await Created(await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "cafe", name = "Café" }));
        var exhibitorToken = created.GetProperty("token").GetString()!;
        using var app = server.NewClient();
        using var posted = await PostAsync(app, ("barcode", "123"));
        // Takes the value out of a header shaped like "n=abc; path=/": the part before ";" is
        // "n=abc", and the part after "=" is "abc". Single fails if the answer sets more than one
        // cookie.
        var sessionId = posted.Headers.GetValues("Set-Cookie").Single().Split(';')[0].Split('=')[1];
        // Expects exactly one stored key, an XML text with a single "value" element that holds the
        // secret part.
        var sessionKey = System.Xml.Linq.XElement.Parse(Assert.Single(await server.Store.ListSessionKeysAsync(default)))
            .Descendants("value").Single().Value;
        // Stopped, not disposed: disposing removes the data folder this test reads.
        await server.App.StopAsync();

        // The pattern also takes in files whose names continue after "feria.db", where recent
        // writes may still be. Latin1 maps each byte to one character, so a token stored as plain
        // text can be found among binary data.
        var database = string.Concat(Directory.EnumerateFiles(server.Settings.DataDirectory, "feria.db*")
            .Select(f => System.Text.Encoding.Latin1.GetString(ReadShared(f))));
        // With no lines captured, the searches below would pass without proving anything.
        Assert.NotEmpty(logs.Lines);
        foreach (var secret in new[] { organiserToken, exhibitorToken, sessionId })
        {
            Assert.DoesNotContain(logs.Lines, line => line.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, database, StringComparison.Ordinal);
        }
        // The cookies' key is kept in the store (that is how instances share it) but never logged.
        Assert.DoesNotContain(logs.Lines, line => line.Contains(sessionKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Shares reading, writing and deletion, so the file opens even while another handle still has
    /// it open for writing, which File.ReadAllBytes would not allow on Windows.
    /// </summary>
    private static byte[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// A null token leaves the header out altogether, which differs from sending an empty one.
    /// </summary>
    private HttpClient Client(string? token)
    {
        var client = server.NewClient();
        if (token is not null)
        {
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return client;
    }

    private static MultipartFormDataContent TargetForm(string name) => new()
    {
        { new ByteArrayContent(ShowFixture.Png), "image", "logo.png" },
        { new StringContent(name), "name" },
    };

    /// <summary>
    /// Asserts 201 first, so a failed setup step shows up here and not as a missing property later.
    /// The element is cloned because the document that owns its memory is disposed on return.
    /// </summary>
    private static async Task<JsonElement> Created(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.Clone();
    }
}
