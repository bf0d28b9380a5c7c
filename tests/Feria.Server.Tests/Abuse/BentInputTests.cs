/*
 * Sends malformed or competing requests to a running server and checks that each gets a clear
 * answer without harming its neighbours. The cases are a multipart body cut short, null characters
 * in JSON and form fields, and twelve simultaneous uploads to one asset path. StartAsync gives
 * every test a seeded server with a known client key. The null character case lives in one shared
 * method, run once without a PostgreSQL connection and once against a database created for the
 * test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Feria.Server.Recognition;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Feria.Server.Tests.Abuse;

/// <summary>Inputs the fuzz once turned into a 500, each on its own.</summary>
public sealed class BentInputTests
{
    private const string ClientKey = "clave";

    [Theory]
    [InlineData("/v1/query")]
    [InlineData("/admin/exhibitors/cafe/targets")]
    public async Task A_multipart_body_that_ends_before_its_closing_boundary_is_a_bad_request(string path)
    {
        await using var server = await StartAsync(postgres: null);
        using var client = server.NewClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new ByteArrayContent("--frontera\r\nContent-Disposition: form-data; name=\"image\"; filename=\"a.jpg\"\r\n\r\n\xFF\xD8\xFF"u8.ToArray()),
        };
        // The boundary matches the body's first line, so the parser enters the part and then runs
        // out of data. The body is written by hand because MultipartFormDataContent would add the
        // closing boundary.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=frontera");
        // The two endpoints take different credentials. Each request carries the right one, so
        // that the 400 comes from the body and not from a refused login.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", path == "/v1/query" ? ClientKey : server.OrganiserToken);

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("mal formado", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public Task A_null_character_is_refused_and_fails_no_other_clients_exchange() => NullCharacterAsync(postgres: null);

    [PostgresFact]
    public async Task A_null_character_is_refused_and_fails_no_other_clients_exchange_on_PostgreSQL()
    {
        // Outlives the server, which NullCharacterAsync disposes before it returns, so the
        // database is not removed while the server still uses it.
        await using var database = await PostgresDatabase.CreateAsync();
        await NullCharacterAsync(database.ConnectionString);
    }

    private static async Task NullCharacterAsync(string? postgres)
    {
        await using var server = await StartAsync(postgres);
        using var admin = server.NewClient();
        admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", server.OrganiserToken);

        using var exhibitor = await admin.PostAsync("/admin/exhibitors", Json("{\"slug\":\"nulo\",\"name\":\"a\\u0000b\"}"));
        using var product = await admin.PutAsync("/admin/exhibitors/cafe/products/123", Json("{\"name\":\"Café\",\"logo\":\"https://ejemplo.org/\\u0000\"}"));
        // Posted at once, so both rows may share one batch: the bad one must not take the good one down with it.
        using var bad = server.NewClient();
        using var good = server.NewClient();
        // Here the null character itself travels in the form field, with no escape to decode.
        var multipart = new MultipartFormDataContent { { new StringContent("a\0b"), "id" }, { new StringContent("Logo"), "name" } };
        var posts = await Task.WhenAll(
            bad.PostAsync("/recibir.php", multipart),
            good.PostAsync("/recibir.php", new FormUrlEncodedContent([new("id", "model"), new("name", "Logo model")])));

        Assert.Equal(HttpStatusCode.BadRequest, exhibitor.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, product.StatusCode);
        Assert.Equal([HttpStatusCode.BadRequest, HttpStatusCode.OK], posts.Select(p => p.StatusCode));
        // A 200 alone would not show that the record survived. Fetching with the client that
        // posted it must give back its own "model", untouched by the bad post beside it.
        Assert.Equal("model", Exchanges.Data(await Exchanges.FetchAsync(good)).GetProperty("idTarget").GetString());
        foreach (var post in posts)
        {
            post.Dispose();
        }
    }

    [Fact]
    public async Task Concurrent_uploads_of_one_asset_all_succeed_and_leave_one_whole_file()
    {
        await using var server = await StartAsync(postgres: null);
        using var admin = server.NewClient();
        admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", server.OrganiserToken);
        // Each body is 200,000 copies of one letter, from 'a' to 'l', so a file mixed from two
        // uploads would equal none of them.
        var bodies = Enumerable.Range(0, 12).Select(i => Encoding.ASCII.GetBytes(new string((char)('a' + i), 200_000))).ToList();

        var answers = await Task.WhenAll(bodies.Select(body => admin.PutAsync("/admin/exhibitors/cafe/assets/stand.mp4", new ByteArrayContent(body))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        var folder = Path.Combine(server.Settings.AssetsDirectory, "cafe");
        var saved = await File.ReadAllBytesAsync(Path.Combine(folder, "stand.mp4"));
        // Which upload wins is not fixed; the file only has to equal one of the bodies in full.
        Assert.Contains(bodies, body => body.AsSpan().SequenceEqual(saved));
        // No partial file may remain, from the uploads that were overwritten either.
        Assert.Empty(Directory.GetFiles(folder, "*.part"));
        foreach (var answer in answers)
        {
            answer.Dispose();
        }
    }

    /// <summary>
    /// The caller owns the returned server and must dispose it.
    /// </summary>
    private static async Task<RunningServer> StartAsync(string? postgres)
    {
        // Registers the key that the query test sends as its bearer token. Seeding follows the
        // start because it works on the running server.
        var server = await RunningServer.StartAsync(s => s with { PostgresConnection = postgres },
            services: s => s.AddSingleton(new RecognitionOptions { ClientKey = ClientKey }));
        await ShowFixture.SeedAsync(server);
        return server;
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");
}
