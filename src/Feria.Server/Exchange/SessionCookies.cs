using System.Buffers.Binary;
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Feria.Server.Hosting;
using Feria.Server.Store;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Net.Http.Headers;

namespace Feria.Server.Exchange;

/// <summary>
/// The session cookie that ties a client's GET to its POST: it carries the posted item itself, signed and encrypted
/// by the server (data protection, keys in <see cref="SessionKeyRing"/>), so answering the GET needs no store and
/// any instance on the same store can answer it. Only the server makes one; a cookie made over http is not read over
/// https, nor the other way round.
/// </summary>
internal sealed class SessionCookies(IDataProtectionProvider protection, ServerSettings settings, TimeProvider clock)
{
    public const string Name = "feria_sesion";

    // Longer than any target id or barcode the store accepts: such an item has no record, and its cookie stays small.
    private const int MaxKeyLength = 64;
    // Ours are about 200 characters; a longer one is not worth opening.
    private const int MaxCookieLength = 1024;
    private const byte Version = 1;
    private const int HeaderBytes = 1 + 1 + 8;

    // Sealing and opening cost tens of microseconds and leave finalizable crypto objects behind, several times the
    // rest of an exchange. A cookie names only the item and when it was posted, so one sealed for an item is reused
    // for every client posting it over the same scheme within a few seconds (sharing it tells no client anything
    // about another), and cookies this instance sealed or opened are remembered. Both memos are bounded.
    private const long ReuseMs = 10_000;
    private const int MaxRemembered = 10_000;

    private readonly IDataProtector overHttp = protection.CreateProtector("Feria.Exchange.Session", "http");
    private readonly IDataProtector overHttps = protection.CreateProtector("Feria.Exchange.Session", "https");
    private readonly Memo<(bool Https, ItemKey Item), Ticket> sealedFor = new(MaxRemembered);
    private readonly Memo<(bool Https, string Cookie), Ticket> opened = new(MaxRemembered);

    /// <summary>Loads the key ring and readies the crypto once, so the first visitor's exchange does not pay for it.</summary>
    public void Prepare()
    {
        foreach (var https in new[] { false, true })
        {
            Open(https, Seal(https, new ItemKey(ItemKind.Unknown, ""), postedMs: 0));
        }
    }

    /// <summary>Sends the cookie that carries <paramref name="item"/>, replacing the client's earlier one.</summary>
    public void Issue(HttpContext context, PostedItem item)
    {
        var https = context.Request.IsHttps;
        var key = item.Key.Id.Length <= MaxKeyLength ? item.Key : new ItemKey(ItemKind.Unknown, "");
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (!sealedFor.TryGet((https, key), out var ticket) || now - ticket.PostedMs is < 0 or >= ReuseMs)
        {
            var cookie = Seal(https, key, now);
            ticket = new Ticket(key, now, cookie, SetCookie(cookie, https));
            sealedFor.Set((https, key), ticket);
            opened.Set((https, cookie), ticket);
        }
        context.Response.Headers.Append(HeaderNames.SetCookie, ticket.SetCookie);
    }

    /// <summary>The item the client posted last, when its cookie is one of ours, for this scheme, and not older than
    /// the session's idle time.</summary>
    public ItemKey? Read(HttpRequest request)
    {
        if (request.Cookies[Name] is not { Length: > 0 and <= MaxCookieLength } cookie)
        {
            return null;
        }
        var https = request.IsHttps;
        if (!opened.TryGet((https, cookie), out var ticket))
        {
            if (Open(https, cookie) is not { } fresh)
            {
                return null;
            }
            ticket = fresh;
            opened.Set((https, cookie), ticket);
        }
        var age = clock.GetUtcNow().ToUnixTimeMilliseconds() - ticket.PostedMs;
        return age < 0 || age > (long)settings.SessionIdle.TotalMilliseconds ? null : ticket.Item;
    }

    private string Seal(bool https, ItemKey item, long postedMs)
    {
        var payload = new byte[HeaderBytes + Encoding.UTF8.GetByteCount(item.Id)];
        payload[0] = Version;
        payload[1] = (byte)item.Kind;
        BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(2), postedMs);
        Encoding.UTF8.GetBytes(item.Id, payload.AsSpan(HeaderBytes));
        return Base64Url.EncodeToString(Protector(https).Protect(payload));
    }

    private Ticket? Open(bool https, string cookie)
    {
        if (!Base64Url.IsValid(cookie))
        {
            return null;
        }
        byte[] payload;
        try
        {
            payload = Protector(https).Unprotect(Base64Url.DecodeFromChars(cookie));
        }
        catch (CryptographicException)
        {
            // Forged, altered, made over the other scheme or with a key this store does not have.
            return null;
        }
        return payload.Length >= HeaderBytes && payload[0] == Version && Enum.IsDefined((ItemKind)payload[1])
            ? new Ticket(new ItemKey((ItemKind)payload[1], Encoding.UTF8.GetString(payload.AsSpan(HeaderBytes))),
                BinaryPrimitives.ReadInt64LittleEndian(payload.AsSpan(2)), cookie, SetCookie: null)
            : null;
    }

    private IDataProtector Protector(bool https) => https ? overHttps : overHttp;

    private string SetCookie(string cookie, bool https) => new SetCookieHeaderValue(Name, cookie)
    {
        HttpOnly = true,
        SameSite = Microsoft.Net.Http.Headers.SameSiteMode.Strict,
        Secure = https,
        Path = "/",
        MaxAge = settings.SessionIdle,
    }.ToString();

    /// <summary>What a cookie says (the item and when it was posted), the cookie, and the header that sends it.</summary>
    private sealed record Ticket(ItemKey Item, long PostedMs, string Cookie, string? SetCookie);

    /// <summary>A dictionary that forgets everything once it holds <c>max</c> entries, so no client can grow it.</summary>
    private sealed class Memo<TKey, TValue>(int max)
        where TKey : notnull
    {
        private readonly ConcurrentDictionary<TKey, TValue> entries = new();
        private int count;

        public bool TryGet(TKey key, out TValue value) => entries.TryGetValue(key, out value!);

        public void Set(TKey key, TValue value)
        {
            if (Interlocked.Increment(ref count) > max)
            {
                entries.Clear();
                Interlocked.Exchange(ref count, 1);
            }
            entries[key] = value;
        }
    }
}
