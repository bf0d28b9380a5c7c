using System.Net;
using Feria.Server.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Feria.Server.Assets;

/// <summary>
/// Turns stored asset references into the absolute addresses the app downloads: a path inside the assets
/// folder becomes this server's "/assets/..." address, an absolute http(s) address stays as it is.
/// </summary>
internal sealed class AssetUrls(string baseUrl)
{
    /// <summary>
    /// The configured public address, else the address the server listens on that took this connection, else the
    /// connection's own local address: never the client's Host header, which would put an attacker's host into
    /// the addresses (and a new entry into the record cache for every host named).
    /// </summary>
    public static AssetUrls For(HttpContext context, ServerSettings settings) =>
        new(settings.PublicBaseUrl?.GetLeftPart(UriPartial.Authority) ?? ListeningBase(context));

    private static string ListeningBase(HttpContext context)
    {
        var scheme = context.Request.Scheme;
        var port = context.Connection.LocalPort;
        var listening = context.RequestServices.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        foreach (var address in listening)
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == scheme && uri.Port == port
                && !(IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))))
            {
                return uri.GetLeftPart(UriPartial.Authority);
            }
        }
        // Listening on every interface ("*", "0.0.0.0", "[::]"): the interface the client reached.
        var local = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (local.IsIPv4MappedToIPv6)
        {
            local = local.MapToIPv4();
        }
        return $"{scheme}://{new IPEndPoint(local, port)}";
    }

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
