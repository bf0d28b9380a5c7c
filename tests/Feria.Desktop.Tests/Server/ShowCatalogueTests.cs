/*
 * Checks ShowCatalogue.FetchAsync against a fake HTTP handler, so no real server is contacted.
 * Each test builds a JSON listing, hands it to FakeServer with the pictures it names, and then
 * judges the fetched show, the lines told to the callback and the addresses the handler was asked
 * for. One test covers which logos and products are kept, the other covers the limits on logo
 * count and listing size.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using Feria.Desktop.Server;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Desktop.Tests.Server;

public sealed class ShowCatalogueTests
{
    private static readonly Uri Server = new("https://127.0.0.1:5443");

    private static readonly byte[] Logo = SyntheticLogo.Create(7, 1000).ImEncode(".png");

    /// <summary>Answers the listing and the pictures it names; anything else is a 404.</summary>
    private sealed class FakeServer(string listing, Dictionary<string, byte[]> pictures) : HttpMessageHandler
    {
        public List<Uri> Asked { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Requests may overlap, and List is not safe for concurrent adds; the tests read Asked
            // after FetchAsync has returned.
            lock (Asked)
            {
                Asked.Add(request.RequestUri!);
            }
            var path = request.RequestUri!.AbsolutePath;
            HttpContent? body = path == "/show" ? new StringContent(listing, Encoding.UTF8, "application/json")
                : pictures.TryGetValue(path, out var bytes) ? new ByteArrayContent(bytes) : null;
            return Task.FromResult(body is null ? new HttpResponseMessage(HttpStatusCode.NotFound) : new HttpResponseMessage(HttpStatusCode.OK) { Content = body });
        }
    }

    /// <summary>
    /// Values go into the JSON unescaped, so a name or image must hold no quote or backslash;
    /// products must already be a JSON array.
    /// </summary>
    private static string Listing(IEnumerable<(string Name, string Image)> logos, string products = "[]") =>
        "{\"logos\":[" + string.Join(',', logos.Select(l => $"{{\"targetId\":\"t\",\"name\":\"{l.Name}\",\"image\":\"{l.Image}\"}}")) + "],\"products\":" + products + "}";

    /// <summary>
    /// Changes the declared size in a copy, leaving the shared Logo and the compressed pixels as
    /// they were, so a small file claims to be huge.
    /// </summary>
    private static byte[] PngDeclaring(int width, int height)
    {
        var png = (byte[])Logo.Clone();
        // IHDR's width and height follow the signature (8), the chunk's length (4) and its type (4).
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Fact]
    public async Task Hangs_the_servers_own_whole_pictures_shrunk_to_a_posters_size_and_tells_why_others_are_left_out()
    {
        // One logo is good; the others are on another host, declare 50,000 × 50,000 pixels, hold
        // HTML, or get a 404 because the dictionary lacks them.
        var handler = new FakeServer(Listing([
                ("Café", "/assets/cafe/logo.png"),
                ("Ajeno", "https://otro.example/logo.png"),
                ("Enorme", "/assets/enorme/logo.png"),
                ("Roto", "/assets/roto/logo.png"),
                ("Perdido", "/assets/perdido/logo.png"),
            ], "[{\"barcode\":\"8412345000010\",\"name\":\"Café molido\"},{\"barcode\":null,\"name\":\"x\"}]"),
            new()
            {
                ["/assets/cafe/logo.png"] = Logo,
                ["/assets/enorme/logo.png"] = PngDeclaring(50_000, 50_000),
                ["/assets/roto/logo.png"] = Encoding.ASCII.GetBytes("<html>error</html>"),
            });
        using var http = new HttpClient(handler);
        var told = new List<string>();

        var show = await ShowCatalogue.FetchAsync(http, Server, line => { lock (told) { told.Add(line); } }, CancellationToken.None);

        var logo = Assert.Single(show.Logos);
        Assert.Equal("Café", logo.Name);
        Assert.Equal(ShowCatalogue.PosterSide, Math.Max(logo.Picture.Cols, logo.Picture.Rows));
        // The product with a null barcode is expected to be dropped.
        Assert.Equal([new ShowProduct("8412345000010", "Café molido")], show.Products);
        Assert.DoesNotContain(handler.Asked, uri => uri.Host == "otro.example");
        // Five logos listed less one hung leaves four, with one line expected for each.
        Assert.Equal(4, told.Count);
        Assert.Contains(told, line => line.StartsWith("El logotipo Ajeno no está en el servidor de la feria", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_show_larger_than_the_hall_downloads_only_what_it_hangs_and_an_oversized_listing_is_refused()
    {
        var many = Enumerable.Range(0, ShowHall.MaxLogos + 10).Select(i => ($"L{i}", $"/assets/l{i}/logo.png")).ToList();
        var handler = new FakeServer(Listing(many), many.ToDictionary(l => l.Item2, _ => Logo));
        using var http = new HttpClient(handler);

        var show = await ShowCatalogue.FetchAsync(http, Server, _ => { }, CancellationToken.None);

        Assert.Equal(ShowHall.MaxLogos, show.Logos.Count);
        // The extra request is the listing itself; the ten surplus logos must not be asked for.
        Assert.Equal(ShowHall.MaxLogos + 1, handler.Asked.Count);
        // The image value alone is MaxListingBytes long, so the JSON around it pushes the listing
        // past the limit.
        using var flooding = new HttpClient(new FakeServer(Listing([("x", new string('a', ShowCatalogue.MaxListingBytes))]), []));
        await Assert.ThrowsAsync<InvalidDataException>(() => ShowCatalogue.FetchAsync(flooding, Server, _ => { }, CancellationToken.None));
    }
}
