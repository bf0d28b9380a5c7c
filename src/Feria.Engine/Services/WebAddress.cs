namespace Feria.Engine.Services;

/// <summary>
/// The addresses the app lets the system open: absolute http and https ones, nothing else. User information before
/// the host is refused too: "https://bank.example@evil.example/" would open evil.example under a trusted name.
/// </summary>
public static class WebAddress
{
    public static bool TryParse(string? address, out Uri uri)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && parsed.Host.Length > 0
            && parsed.UserInfo.Length == 0)
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }
}
