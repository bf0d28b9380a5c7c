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

    /// <summary>
    /// The address to give the app, which fetches over https only: the public address, else an https address the
    /// server listens on, else the one this request came through (a console opened over http still names https).
    /// </summary>
    public static string ForTheApp(HttpContext context, ServerSettings settings) =>
        settings.PublicBaseUrl?.GetLeftPart(UriPartial.Authority)
        ?? (Listening(context).FirstOrDefault(uri => uri.Scheme == Uri.UriSchemeHttps) is { } https ? Authority(https, context) : ListeningBase(context));

    private static string ListeningBase(HttpContext context)
    {
        var scheme = context.Request.Scheme;
        var port = context.Connection.LocalPort;
        return Listening(context).FirstOrDefault(uri => uri.Scheme == scheme && uri.Port == port) is { } took
            ? Authority(took, context)
            : $"{scheme}://{new IPEndPoint(LocalAddress(context), port)}";
    }

    private static IEnumerable<Uri> Listening(HttpContext context) =>
        (context.RequestServices.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses ?? [])
            .Select(address => Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri : null)
            .OfType<Uri>();

    /// <summary>A listening address; one on every interface ("*", "0.0.0.0", "[::]") names the interface the client reached.</summary>
    private static string Authority(Uri listening, HttpContext context) =>
        IPAddress.TryParse(listening.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))
            ? $"{listening.Scheme}://{new IPEndPoint(LocalAddress(context), listening.Port)}"
            : listening.GetLeftPart(UriPartial.Authority);

    private static IPAddress LocalAddress(HttpContext context)
    {
        var local = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        return local.IsIPv4MappedToIPv6 ? local.MapToIPv4() : local;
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
