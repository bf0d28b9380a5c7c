using System.Text.Json;
using Feria.Vision.Virtual;
using OpenCvSharp;
using StbImageSharp;

namespace Feria.Desktop.Server;

/// <summary>
/// The show the app is connected to, as its server lists it (GET /show): every logo's picture and every product,
/// for the virtual camera's hall. What the server sends is checked like any outside input: the listing's size, how
/// many logos, each picture's bytes and pixels, and pictures only from the server itself.
/// </summary>
public sealed class ShowCatalogue
{
    public const int MaxListingBytes = 1 << 20;
    public const int MaxPictureBytes = 8 << 20;

    /// <summary>A poster's picture is kept at most this large: enough for a camera a metre away.</summary>
    public const int PosterSide = 768;

    private const int ParallelDownloads = 4;
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(15);

    private ShowCatalogue(IReadOnlyList<ShowLogo> logos, IReadOnlyList<ShowProduct> products)
    {
        Logos = logos;
        Products = products;
    }

    public static ShowCatalogue Empty { get; } = new([], []);

    /// <summary>The logos, in the server's order; their pictures are given away to the hall that hangs them.</summary>
    public IReadOnlyList<ShowLogo> Logos { get; }

    public IReadOnlyList<ShowProduct> Products { get; }

    /// <summary>
    /// A show of pictures this process already has (the embedded demo's logos), before its server answers; products
    /// by their codes only.
    /// </summary>
    public static ShowCatalogue FromPictures(IReadOnlyList<byte[]> pictures, IReadOnlyList<string> productCodes)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(productCodes);
        var logos = pictures.Take(ShowHall.MaxLogos).Select(Decode).OfType<Mat>().Select(picture => new ShowLogo("", picture));
        return new ShowCatalogue([.. logos], [.. productCodes.Select(code => new ShowProduct(code, $"Producto {code}"))]);
    }

    /// <summary>Reads the show; a server that cannot be read gives an empty show, and <paramref name="log"/> says why.</summary>
    public static ShowCatalogue Fetch(ContentServerConnection server, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(log);
        // An embedded server seeding its show on a busy machine may take a while; the reading's time counts after it.
        if (server.StartFailureAsync().GetAwaiter().GetResult() is { } failure)
        {
            log($"La sala virtual no pudo leer la feria del servidor: {failure.Message}");
            return Empty;
        }
        using var http = ServerHttp.Create(server, Deadline);
        using var deadline = new CancellationTokenSource(Deadline);
        // Downloads tell from the thread pool; the caller's log hears it all on its own thread.
        var told = new System.Collections.Concurrent.ConcurrentQueue<string>();
        try
        {
            var show = FetchAsync(http, new Uri($"https://{server.Host}"), told.Enqueue, deadline.Token).GetAwaiter().GetResult();
            told.Enqueue($"La sala virtual cuelga {show.Logos.Count} logotipos y {show.Products.Count} productos de la feria.");
            return show;
        }
        catch (Exception error) when (error is HttpRequestException or JsonException or OperationCanceledException or InvalidDataException)
        {
            told.Enqueue($"La sala virtual no pudo leer la feria del servidor: {error.Message}");
            return Empty;
        }
        finally
        {
            foreach (var line in told)
            {
                log(line);
            }
        }
    }

    public static async Task<ShowCatalogue> FetchAsync(HttpClient http, Uri server, Action<string> log, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(log);
        var listing = await ReadListingAsync(http, new Uri(server, "/show"), cancellationToken).ConfigureAwait(false);
        var logos = (listing.Logos ?? []).Where(l => l?.Image is not null).Take(ShowHall.MaxLogos).ToList();
        var pictures = new ShowLogo?[logos.Count];
        await Parallel.ForEachAsync(Enumerable.Range(0, logos.Count),
            new ParallelOptions { MaxDegreeOfParallelism = ParallelDownloads, CancellationToken = cancellationToken },
            async (i, token) => pictures[i] = await DownloadAsync(http, server, logos[i]!, log, token).ConfigureAwait(false)).ConfigureAwait(false);
        var products = (listing.Products ?? []).Where(p => p is { Barcode: not null, Name: not null })
            .Take(ShowHall.MaxProducts).Select(p => new ShowProduct(p!.Barcode!, p.Name!)).ToList();
        return new ShowCatalogue([.. pictures.OfType<ShowLogo>()], products);
    }

    private static async Task<Listing> ReadListingAsync(HttpClient http, Uri address, CancellationToken cancellationToken)
    {
        using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var body = await ReadCappedAsync(response, MaxListingBytes, cancellationToken).ConfigureAwait(false);
        return JsonSerializer.Deserialize<Listing>(body, JsonOptions) ?? throw new InvalidDataException("La lista de la feria está vacía.");
    }

    private static async Task<ShowLogo?> DownloadAsync(HttpClient http, Uri server, ListedLogo logo, Action<string> log, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(server, logo.Image, out var address) || address.Scheme != server.Scheme || address.Authority != server.Authority)
        {
            log($"El logotipo {logo.Name} no está en el servidor de la feria ({logo.Image}); no se cuelga.");
            return null;
        }
        try
        {
            using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var bytes = await ReadCappedAsync(response, MaxPictureBytes, cancellationToken).ConfigureAwait(false);
            var picture = Decode(bytes) ?? throw new InvalidDataException("no es una imagen PNG o JPEG de un tamaño admitido");
            return new ShowLogo(logo.Name ?? logo.TargetId ?? "", picture);
        }
        catch (Exception error) when (error is HttpRequestException or InvalidDataException)
        {
            log($"El logotipo {logo.Name} no se pudo descargar ({error.Message}); no se cuelga.");
            return null;
        }
    }

    /// <summary>A PNG or JPEG within the pixel cap, made no larger than a poster needs; none for anything else.</summary>
    public static Mat? Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using (var header = new MemoryStream(bytes, writable: false))
        {
            // The header first: a small file can declare a huge picture.
            if (ImageInfo.FromStream(header) is not { } info || (long)info.Width * info.Height > Feria.Engine.Media.ImageDecoder.MaxPixels)
            {
                return null;
            }
        }
        var picture = Cv2.ImDecode(bytes, ImreadModes.Color);
        if (picture.Empty())
        {
            picture.Dispose();
            return null;
        }
        var scale = (double)PosterSide / Math.Max(picture.Cols, picture.Rows);
        if (scale >= 1)
        {
            return picture;
        }
        var smaller = new Mat();
        Cv2.Resize(picture, smaller, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        picture.Dispose();
        return smaller;
    }

    private static async Task<byte[]> ReadCappedAsync(HttpResponseMessage response, int cap, CancellationToken cancellationToken)
    {
        if (response.Content.Headers.ContentLength > cap)
        {
            throw new InvalidDataException($"la respuesta pasa de {cap} bytes");
        }
        using var body = new MemoryStream();
        var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > cap)
                {
                    throw new InvalidDataException($"la respuesta pasa de {cap} bytes");
                }
                body.Write(buffer, 0, read);
            }
        }
        return body.ToArray();
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true, MaxDepth = 8 };

    private sealed record Listing(IReadOnlyList<ListedLogo?>? Logos, IReadOnlyList<ListedProduct?>? Products);

    private sealed record ListedLogo(string? TargetId, string? Name, string? Image);

    private sealed record ListedProduct(string? Barcode, string? Name);
}
