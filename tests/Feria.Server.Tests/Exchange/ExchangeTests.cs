/*
 * Covers the two-step exchange in which a client posts a logo's id and name, or a barcode, and
 * then fetches the record of the item it posted last. A session cookie ties the two steps
 * together, so tests that mix clients or omit the post show what belongs to a session. The other
 * tests check the shape of the records by kind, the absolute asset addresses and the cookie's
 * attributes. Each test runs against its own server, seeded by ShowFixture before the test body
 * starts.
 */
using System.Net;
using System.Text.Json;
using Feria.Server.Store;
using Feria.Server.Tests.Support;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Exchange;

public sealed class ExchangeTests : IAsyncLifetime
{
    private RunningServer server = null!;

    /// <summary>
    /// The server has to be running before the fixture can seed it, and both steps finish before a
    /// test begins.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await RunningServer.StartAsync();
        await ShowFixture.SeedAsync(server);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The kind decides which asset keys appear: 10 has a bundle and a picture, 11 only a picture,
    /// 12 only a video, and 99 none of them. Products is present in all four.
    /// </summary>
    [Theory]
    [InlineData("model", 10, new[] { "idTarget", "AwarenessType", "AssetAndroid", "AssetJPG", "Products" })]
    [InlineData("image", 11, new[] { "idTarget", "AwarenessType", "AssetJPG", "Products" })]
    [InlineData("video", 12, new[] { "idTarget", "AwarenessType", "AssetVideo", "Products" })]
    [InlineData("other", 99, new[] { "idTarget", "AwarenessType", "Products" })]
    public async Task PostedLogoAnswersTheRecordOfItsKind(string targetId, int kind, string[] keys)
    {
        using var client = server.NewClient();

        var record = await ExchangeAsync(client, ("id", targetId), ("name", "Logo " + targetId));

        // Sequences are compared in order, so the record must have data as its sole top-level key,
        // and the keys inside it must come in the order listed in the cases.
        Assert.Equal(["data"], record.EnumerateObject().Select(p => p.Name));
        var data = Data(record);
        Assert.Equal(keys, Keys(data));
        Assert.Equal(targetId, data.GetProperty("idTarget").GetString());
        Assert.Equal(kind, data.GetProperty("AwarenessType").GetInt32());
    }

    [Fact]
    public async Task LogoRecordCarriesItsExhibitorsProductsForTheCarousel()
    {
        using var client = server.NewClient();

        var products = Data(await ExchangeAsync(client, ("id", "image"), ("name", "Logo image"))).GetProperty("Products");

        // Assert.Single fails on an empty list as well as on a second product, and returns the one
        // element for the checks that follow.
        var product = Assert.Single(products.EnumerateArray());
        Assert.Equal(ShowFixture.Barcode, product.GetProperty("id").GetString());
        Assert.Equal("Café molido", product.GetProperty("name").GetString());
        Assert.Equal(new Uri(server.BaseAddress, "/assets/cafe/producto.png").ToString(), product.GetProperty("image").GetString());
    }

    [Fact]
    public async Task AssetAddressesAreAbsoluteOnThisServerAndExternalOnesStay()
    {
        using var client = server.NewClient();

        var model = Data(await ExchangeAsync(client, ("id", "model"), ("name", "Logo model")));
        var video = Data(await ExchangeAsync(client, ("id", "video"), ("name", "Logo video")));

        // Joining a rooted path to the base address replaces any path there and keeps scheme, host
        // and port, which gives the full address a client can fetch as it stands.
        Assert.Equal(new Uri(server.BaseAddress, "/assets/cafe/stand.bundle").ToString(), model.GetProperty("AssetAndroid").GetString());
        Assert.Equal(new Uri(server.BaseAddress, "/assets/cafe/logo.png").ToString(), model.GetProperty("AssetJPG").GetString());
        Assert.Equal("https://videos.example.org/cafe", video.GetProperty("AssetVideo").GetString());
    }

    /// <summary>
    /// The cases cover a foreign host name, one with a port, and localhost with a port of 1. None
    /// of them may find its way into an address in the answers.
    /// </summary>
    [Theory]
    [InlineData("evil.example")]
    [InlineData("evil.example:443")]
    [InlineData("localhost:1")]
    public async Task AssetAddressesNameTheListeningAddressWhateverHostTheClientNames(string host)
    {
        using var client = server.NewClient();
        // Overrides only the Host header; the connection still goes to the client's base address,
        // so the request reaches this server under a different name.
        client.DefaultRequestHeaders.Host = host;

        var model = Data(await ExchangeAsync(client, ("id", "model"), ("name", "Logo model")));
        using var stand = await client.GetAsync("/stands/model/products");

        Assert.Equal(new Uri(server.BaseAddress, "/assets/cafe/stand.bundle").ToString(), model.GetProperty("AssetAndroid").GetString());
        // Searches the raw answer text, so the posted host would be caught in whichever field it
        // turned up.
        Assert.DoesNotContain(host, await stand.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ProductRecordCarriesEveryTableAndLinkKey()
    {
        using var client = server.NewClient();

        var data = Data(await ExchangeAsync(client, ("barcode", ShowFixture.Barcode)));

        Assert.Equal(
            ["idTarget", "AwarenessType", "name", "AssetJPG", "AssetVN", "AssetMA", "UrlMA", "AssetIN", "UrlIN", "AssetRS", "UrlRS", "AssetEM", "UrlEM", "AssetCI"],
            Keys(data));
        // The AR controller reads the record too: the product's picture is its 2D content.
        Assert.Equal(11, data.GetProperty("AwarenessType").GetInt32());
        // AwarenessType is the one number. The rest must be strings even where the product has no
        // value, so a missing picture arrives as an empty string and not as null, as AssetIN shows
        // next.
        Assert.All(data.EnumerateObject().Where(p => p.Name != "AwarenessType"), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Equal("", data.GetProperty("AssetIN").GetString());
        // The panels show the product's name with its code.
        Assert.Equal("Café molido", data.GetProperty("name").GetString());
        Assert.Equal(new Uri(server.BaseAddress, "/assets/cafe/vn.png").ToString(), data.GetProperty("AssetVN").GetString());
        Assert.Equal("https://example.org/in", data.GetProperty("UrlIN").GetString());
    }

    [Fact]
    public async Task InterleavedClientsEachGetTheirOwnItem()
    {
        using var first = server.NewClient();
        using var second = server.NewClient();

        (await PostAsync(first, ("id", "model"), ("name", "Logo model"))).EnsureSuccessStatusCode();
        (await PostAsync(second, ("barcode", ShowFixture.Barcode))).EnsureSuccessStatusCode();
        // The order matters: the second client posts twice before the first one fetches. If the
        // chosen item were kept per server, the first would get the video; if a later post did not
        // replace an earlier one, the second would still get its product.
        var secondRecord = await FetchAsync(second);
        (await PostAsync(second, ("id", "video"), ("name", "Logo video"))).EnsureSuccessStatusCode();
        var firstRecord = await FetchAsync(first);
        var secondAgain = await FetchAsync(second);

        Assert.Equal("model", Data(firstRecord).GetProperty("idTarget").GetString());
        Assert.Equal(ShowFixture.Barcode, Data(secondRecord).GetProperty("idTarget").GetString());
        Assert.Equal("video", Data(secondAgain).GetProperty("idTarget").GetString());
    }

    /// <summary>
    /// Three ways to have nothing to show: no post at all, a posted id that matches no target, and
    /// a posted barcode that matches no product. All end in the same empty data object.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("id", "no-such-target")]
    [InlineData("barcode", "0000000000000")]
    public async Task UnknownItemOrNoPostAnswersEmptyData(string? field, string? value)
    {
        using var client = server.NewClient();
        // An id is refused without a name, so it is posted with one, while a barcode has to stand
        // alone. With a null field nothing is posted and the fetch goes out without a session.
        if (field == "id")
        {
            (await PostAsync(client, ("id", value!), ("name", "x"))).EnsureSuccessStatusCode();
        }
        else if (field is not null)
        {
            (await PostAsync(client, (field, value!))).EnsureSuccessStatusCode();
        }

        var record = await FetchAsync(client);

        // Compares the raw JSON text, so an extra key or a null in place of the empty object fails
        // too.
        Assert.Equal("""{"data":{}}""", record.GetRawText());
    }

    [Fact]
    public async Task SessionCookieIsHttpOnlyAndStrict()
    {
        using var client = server.NewClient();

        using var response = await PostAsync(client, ("id", "model"), ("name", "Logo model"));

        var cookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));
        // Attribute names in Set-Cookie are not case-sensitive, hence the comparisons that ignore
        // case.
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task NameWithSpacesAndAccentsIsTakenAsPosted()
    {
        using var client = server.NewClient();
        // The target must exist before TargetAsync can look it up by its id, plaza, to attach the
        // content. Its kind of 11 is what the exchange has to return once the accented name has
        // gone through form encoding.
        await server.Operations.AddTargetAsync(await server.Operations.ExhibitorAsync("cafe", default), "Café de la Plaza",
            null, ShowFixture.Png, null, "plaza", default);
        await server.Operations.SetContentAsync(await server.Operations.TargetAsync("plaza", default),
            new(11, null, "cafe/plaza.png", null), OrganiserOwner.Instance, default);

        var data = Data(await ExchangeAsync(client, ("id", "plaza"), ("name", "Café de la Plaza")));

        Assert.Equal(11, data.GetProperty("AwarenessType").GetInt32());
    }

    [Fact]
    public async Task GetStormWithoutSessionsAnswersEmptyRecordsAndNoCookie()
    {
        // One plain client sends 300 fetches and never posts. Even rounds carry a freshly made
        // token that no post produced, odd rounds no token; both must get the empty record.
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        for (var i = 0; i < 300; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/mandar.php");
            if (i % 2 == 0)
            {
                request.Headers.Add("Cookie", $"feria_sesion={Feria.Server.Admin.AdminTokens.NewToken()}");
            }
            using var response = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("""{"data":{}}""", await response.Content.ReadAsStringAsync());
            // A fetch alone must not start a session, otherwise each of these requests would leave
            // one behind.
            Assert.False(response.Headers.Contains("Set-Cookie"));
        }
    }
}
