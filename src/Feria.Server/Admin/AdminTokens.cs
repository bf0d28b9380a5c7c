using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Feria.Server.Store;

namespace Feria.Server.Admin;

/// <summary>Admin tokens: 32 random bytes, handed out once, kept only as their SHA-256.</summary>
public static class AdminTokens
{
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new token for <paramref name="owner"/>; any earlier one of that owner is revoked.</summary>
    public static async Task<string> IssueAsync(ContentStore store, TokenOwner owner, CancellationToken cancellationToken)
    {
        var token = NewToken();
        await store.ReplaceTokensAsync(Hash(token), owner, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), cancellationToken)
            .ConfigureAwait(false);
        return token;
    }

    /// <summary>
    /// The organiser's token from a setting is accepted as given and is the organiser's only one from then on, so
    /// changing the setting revokes the old token (and one printed earlier). Without one, the first start makes a token
    /// and prints it once to <paramref name="console"/>; it is never written to the log.
    /// </summary>
    public static async Task EnsureOrganiserTokenAsync(ContentStore store, string? configured, TextWriter console,
        CancellationToken cancellationToken)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            await store.ReplaceTokensAsync(Hash(configured), OrganiserOwner.Instance, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), cancellationToken)
                .ConfigureAwait(false);
            return;
        }
        if (await store.HasOrganiserTokenAsync(cancellationToken).ConfigureAwait(false))
        {
            return;
        }
        var token = await IssueAsync(store, OrganiserOwner.Instance, cancellationToken).ConfigureAwait(false);
        await console.WriteLineAsync($"Token del organizador (guárdelo, no se volverá a mostrar): {token}").ConfigureAwait(false);
    }
}
