/*
 * Fills a running server through its own AdminOperations rather than by writing to the store
 * directly. The exhibitor is saved first, because the targets and the product are added to it, and
 * it is returned for the test to go on with.
 */
using Feria.Server.Store;

namespace Feria.Server.Tests.Support;

/// <summary>A tiny show: one exhibitor with one logo of each kind and one product.</summary>
internal static class ShowFixture
{
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGNgYGBgAAAABQABpfZFQAAAAABJRU5ErkJggg==");

    public const string Barcode = "8410000000017";

    public static async Task<Exhibitor> SeedAsync(RunningServer server)
    {
        var ops = server.Operations;
        var exhibitor = await ops.SaveExhibitorAsync("cafe", "Café Altamira", default);
        // The model row has a bundle and a picture, the image row only a picture, the video row
        // only a link, and the last row none of the three.
        foreach (var (id, content) in new (string, TargetContent)[]
        {
            ("model", new TargetContent(10, "cafe/stand.bundle", "cafe/logo.png", null)),
            ("image", new TargetContent(11, null, "cafe/stand.png", null)),
            ("video", new TargetContent(12, null, null, "https://videos.example.org/cafe")),
            ("other", new TargetContent(99, null, null, null)),
        })
        {
            // The target has to exist first: SetContentAsync takes the object returned here.
            var target = await ops.AddTargetAsync(exhibitor, "Logo " + id, null, Png, 3, id, default);
            await ops.SetContentAsync(target, content, OrganiserOwner.Instance, default);
        }
        await ops.SaveProductAsync(exhibitor, Barcode, "Café molido", "cafe/producto.png",
            new ProductTables("cafe/vn.png", "cafe/ma.png", "https://example.org/ma", "", "https://example.org/in",
                "cafe/rs.png", "https://example.org/rs", "cafe/em.png", "https://example.org/em", "cafe/ci.png"), OrganiserOwner.Instance, default);
        return exhibitor;
    }
}
