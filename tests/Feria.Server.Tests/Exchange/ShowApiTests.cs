/*
 * Reads /show, the public list of logos and products, from a server seeded by ShowFixture, and
 * follows each logo's picture address to compare the downloaded bytes with the fixture's picture.
 * It needs neither a post nor a session beforehand.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Exchange;

public sealed class ShowApiTests : IAsyncLifetime
{
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        server = await RunningServer.StartAsync();
        await ShowFixture.SeedAsync(server);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Lists_every_logo_with_its_picture_on_this_server_and_every_product_oldest_first()
    {
        using var client = server.NewClient();

        var show = await client.GetFromJsonAsync<JsonElement>("/show");

        var logos = show.GetProperty("logos").EnumerateArray().ToList();
        // Names and target ids are compared as ordered sequences, so both the order of the logos
        // and the pairing of name with id are fixed.
        Assert.Equal(["Logo model", "Logo image", "Logo video", "Logo other"], logos.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal(["model", "image", "video", "other"], logos.Select(l => l.GetProperty("targetId").GetString()));
        foreach (var logo in logos)
        {
            var picture = await client.GetAsync(logo.GetProperty("image").GetString());
            // The base address ends in a slash when turned into text, so assets/ is appended
            // without one.
            Assert.StartsWith(server.BaseAddress + "assets/", logo.GetProperty("image").GetString());
            Assert.Equal(ShowFixture.Png, await picture.Content.ReadAsByteArrayAsync());
        }
        var product = Assert.Single(show.GetProperty("products").EnumerateArray());
        // Comparing tuples checks barcode and name together and shows both pairs if either
        // differs.
        Assert.Equal((ShowFixture.Barcode, "Café molido"), (product.GetProperty("barcode").GetString(), product.GetProperty("name").GetString()));
    }
}
