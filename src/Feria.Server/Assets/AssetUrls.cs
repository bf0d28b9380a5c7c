using Feria.Server.Hosting;

namespace Feria.Server.Assets;

/// <summary>
/// Turns stored asset references into the absolute addresses the app downloads: a path inside the assets
/// folder becomes this server's "/assets/..." address, an absolute http(s) address stays as it is.
/// </summary>
internal sealed class AssetUrls(string baseUrl)
{
    public static AssetUrls For(HttpRequest request, ServerSettings settings) =>
        new(settings.PublicBaseUrl is { } configured
            ? configured.GetLeftPart(UriPartial.Authority)
            : $"{request.Scheme}://{request.Host.ToUriComponent()}");

    /// <summary>Scheme and authority that local asset addresses start with.</summary>
    public string BaseUrl => baseUrl;

    public string? Resolve(string? stored)
    {
        if (string.IsNullOrEmpty(stored) || IsAbsolute(stored))
        {
            return stored;
        }
        var escaped = string.Join('/', stored.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));
        return $"{baseUrl}/assets/{escaped}";
    }

    public static bool IsAbsolute(string reference) =>
        Uri.TryCreate(reference, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
