using System.Buffers.Text;
using System.Security.Cryptography;
using Feria.Server.Admin;
using Feria.Server.Hosting;
using Feria.Server.Store;

namespace Feria.Server.WebConsole.Sessions;

/// <summary>
/// Console sessions: an admin token typed once opens a session whose random id travels in an HttpOnly, Secure,
/// SameSite=Strict cookie; the store keeps only the id's hash and the token's hash. A session ends when it is idle too
/// long, at sign-out, or when its token is revoked.
/// </summary>
internal sealed class ConsoleSessions(ContentStore store, ServerSettings settings, TimeProvider clock)
{
    public const string CookieName = "feria_consola";
    public const string CookiePath = "/consola";
    private const int IdBytes = 32;
    private static readonly int IdLength = Base64Url.GetEncodedLength(IdBytes);

    // Writing last-seen on every page would make each click a store write; a minute's slack is enough for idle expiry.
    private static readonly TimeSpan TouchEvery = TimeSpan.FromMinutes(1);

    /// <summary>Opens a session for the token's owner; none when the token is unknown.</summary>
    public async Task<TokenOwner?> SignInAsync(HttpContext context, string token, CancellationToken cancellationToken)
    {
        var tokenHash = AdminTokens.Hash(token.Trim());
        if (await store.FindTokenOwnerAsync(tokenHash, cancellationToken).ConfigureAwait(false) is not { } owner)
        {
            return null;
        }
        var id = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(IdBytes));
        await store.SaveConsoleSessionAsync(AdminTokens.Hash(id), tokenHash, NowMs(), cancellationToken).ConfigureAwait(false);
        context.Response.Cookies.Append(CookieName, id, new CookieOptions
        {
            HttpOnly = true,
            Secure = true,
            SameSite = SameSiteMode.Strict,
            Path = CookiePath,
            IsEssential = true,
        });
        return owner;
    }

    /// <summary>The caller of a live session, keeping it alive; none when there is no such session.</summary>
    public async Task<ConsoleCaller?> ResolveAsync(HttpContext context, CancellationToken cancellationToken)
    {
        if (ReadId(context.Request) is not { } id)
        {
            return null;
        }
        var idHash = AdminTokens.Hash(id);
        var now = NowMs();
        var found = await store.FindConsoleSessionAsync(idHash, now - (long)settings.ConsoleIdle.TotalMilliseconds, cancellationToken)
            .ConfigureAwait(false);
        if (found is not var (owner, lastSeen))
        {
            return null;
        }
        if (now - lastSeen >= TouchEvery.TotalMilliseconds)
        {
            await store.TouchConsoleSessionAsync(idHash, now, cancellationToken).ConfigureAwait(false);
        }
        return new ConsoleCaller(owner, idHash);
    }

    public async Task SignOutAsync(HttpContext context, CancellationToken cancellationToken)
    {
        if (ReadId(context.Request) is { } id)
        {
            await store.EndConsoleSessionAsync(AdminTokens.Hash(id), NowMs() - (long)settings.ConsoleIdle.TotalMilliseconds,
                cancellationToken).ConfigureAwait(false);
        }
        context.Response.Cookies.Delete(CookieName, new CookieOptions { Path = CookiePath, Secure = true, SameSite = SameSiteMode.Strict });
    }

    private static string? ReadId(HttpRequest request) =>
        request.Cookies[CookieName] is { } value && value.Length == IdLength && Base64Url.IsValid(value) ? value : null;

    private long NowMs() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
