using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Feria.Server.Hosting;

namespace Feria.Server.Exchange;

/// <summary>The session cookie that ties a client's GET to its POST. The store keeps only a hash of it.</summary>
internal sealed class SessionCookies(ServerSettings settings)
{
    public const string Name = "feria_sesion";
    private const int IdBytes = 32;
    private static readonly int IdLength = Base64Url.GetEncodedLength(IdBytes);

    /// <summary>The client's session id, when it sent one of the right shape.</summary>
    public static string? Read(HttpRequest request)
    {
        var value = request.Cookies[Name];
        return value is not null && value.Length == IdLength && Base64Url.IsValid(value) ? value : null;
    }

    /// <summary>Keeps the client's id or gives it a new one, and (re)sends the cookie.</summary>
    public string Issue(HttpContext context)
    {
        var id = Read(context.Request) ?? Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(IdBytes));
        context.Response.Cookies.Append(Name, id, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = context.Request.IsHttps,
            Path = "/",
            MaxAge = settings.SessionIdle,
        });
        return id;
    }

    public static string Hash(string id) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(id)));
}
