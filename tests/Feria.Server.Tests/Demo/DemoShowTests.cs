/*
 * Exercises the demo show both over HTTP and through direct calls. The first test seeds a running
 * server through its admin endpoint, then walks each target and barcode in the returned summary as
 * an app client, following the picture addresses found in the records. The second seeds two
 * servers directly and compares their targets, barcodes and asset files. The last checks the
 * EAN-13 check digit arithmetic, which the first test also applies to the seeded barcodes. Each
 * test that needs a server starts its own, so no state passes between them.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Feria.Server.Demo;
using Feria.Server.Tests.Support;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Demo;

public sealed class DemoShowTests
{
    [Fact]
    public async Task SeededShowServesEveryKindAndCompleteProducts()
    {
        await using var server = await RunningServer.StartAsync();
        using var admin = server.NewClient();
        // Only this client carries the organiser's token; the app client created below makes its
        // exchanges without it.
        admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", server.OrganiserToken);
        using var seeded = await admin.PostAsync("/admin/seed-demo", null);
        var summary = (await seeded.Content.ReadFromJsonAsync<DemoSummary>(new JsonSerializerOptions(JsonSerializerDefaults.Web)))!;
        using var app = server.NewClient();

        Assert.True(summary.Targets.Count >= 6);
        // The first argument of Assert.Subset is the superset, so this requires 10, 11 and 12 to
        // be among the seeded kinds, while further kinds may exist. The next assertion requires at
        // least one such further kind.
        Assert.Subset(summary.Targets.Select(t => t.Kind).ToHashSet(), new HashSet<int> { 10, 11, 12 });
        Assert.Contains(summary.Targets, t => t.Kind is not (10 or 11 or 12));
        var logos = new HashSet<string>();
        var standProducts = new List<string>();
        foreach (var target in summary.Targets)
        {
            var data = Data(await ExchangeAsync(app, ("id", target.TargetId), ("name", target.Name)));
            Assert.Equal(target.Kind, data.GetProperty("AwarenessType").GetInt32());
            // Products and AssetJPG are read only if present, because the keys of a record depend
            // on its kind.
            if (data.TryGetProperty("Products", out var products))
            {
                foreach (var product in products.EnumerateArray())
                {
                    standProducts.Add(product.GetProperty("id").GetString()!);
                    Assert.False(string.IsNullOrEmpty(product.GetProperty("name").GetString()));
                    using var picture = await app.GetAsync(product.GetProperty("image").GetString());
                    Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
                }
            }
            if (data.TryGetProperty("AssetJPG", out var image))
            {
                // Hashing the bytes makes the set count distinct pictures rather than distinct
                // addresses: two logos with equal content at different paths add one entry.
                logos.Add(Convert.ToHexString(SHA256.HashData(await app.GetByteArrayAsync(image.GetString()))));
            }
        }
        Assert.Equal(4, logos.Count);
        // Both sides are sorted lists, not sets, so a product listed under two stands would fail
        // here just as a missing one would.
        Assert.Equal(summary.Barcodes.Order(), standProducts.Order()); // every product rides with its stand's record
        Assert.NotEmpty(summary.QrCodes);
        foreach (var barcode in summary.Barcodes)
        {
            Assert.True(Ean13.IsValid(barcode), barcode);
            var data = Data(await ExchangeAsync(app, ("barcode", barcode)));
            foreach (var key in new[] { "AssetJPG", "AssetVN", "AssetMA", "AssetIN", "AssetRS", "AssetEM", "AssetCI" })
            {
                using var picture = await app.GetAsync(data.GetProperty(key).GetString());
                Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            }
            Assert.All(new[] { "UrlMA", "UrlIN", "UrlRS", "UrlEM" }, k => Assert.StartsWith("https://", data.GetProperty(k).GetString(), StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task SeedingTwiceGivesTheSameShow()
    {
        await using var first = await RunningServer.StartAsync();
        await using var second = await RunningServer.StartAsync();

        var a = await DemoShow.SeedAsync(first.Operations, default);
        var again = await DemoShow.SeedAsync(first.Operations, default);
        var b = await DemoShow.SeedAsync(second.Operations, default);

        // Seeding the same server again has to return an equal target list, so a repeat neither
        // appends targets nor gives them new ids.
        Assert.Equal(a.Targets, again.Targets);
        Assert.Equal(a.Targets, b.Targets);
        Assert.Equal(a.Barcodes, b.Barcodes);
        // Every file alike, pictures and the stands' bundles with their models.
        var files = Directory.GetFiles(first.Settings.AssetsDirectory, "*", SearchOption.AllDirectories);
        // Makes sure the loop below compares at least one bundle and does not pass on pictures
        // alone.
        Assert.Contains(files, f => f.EndsWith(".bundle", StringComparison.Ordinal));
        foreach (var file in files)
        {
            // The path relative to the first assets folder is looked up under the second; if the
            // second server lacks the file, reading it throws and the test fails.
            var twin = Path.Combine(second.Settings.AssetsDirectory, Path.GetRelativePath(first.Settings.AssetsDirectory, file));
            Assert.Equal(await File.ReadAllBytesAsync(file), await File.ReadAllBytesAsync(twin));
        }
    }

    /// <summary>
    /// The twelve digits are weighted 1, 3, 1, 3 and so on, and the check digit lifts the sum to a
    /// multiple of ten. 400638133393 sums to 89, giving 1; 841234500001 sums to 50, already a
    /// multiple, giving 0.
    /// </summary>
    [Theory]
    [InlineData("400638133393", "4006381333931")]
    [InlineData("978030640615", "9780306406157")]
    [InlineData("841234500001", "8412345000010")]
    public void CheckDigitMatchesKnownCodes(string twelve, string expected)
    {
        Assert.Equal(expected, Ean13.Complete(twelve));
        Assert.True(Ean13.IsValid(expected));
        // Raises the last digit by one, with 9 wrapping to 0, so the code stays thirteen digits
        // long but has a wrong check digit: 4006381333931 becomes 4006381333932.
        Assert.False(Ean13.IsValid(expected[..12] + (char)('0' + ((expected[12] - '0' + 1) % 10))));
    }
}
