using System.Collections.Concurrent;
using Feria.Server.Hosting;
using Feria.Server.Store;

namespace Feria.Server.Exchange;

/// <summary>
/// Keeps what GET /mandar.php reads besides the session (a target's content, a product) for a short time, since
/// every exchange asks for the same few items. A change saved through this instance drops the whole cache at
/// once; a change saved through another instance or the command line shows within <see cref="ServerSettings.RecordCacheTime"/>.
/// </summary>
internal sealed class RecordCache(ContentStore store, ServerSettings settings, TimeProvider clock)
{
    // Unknown ids are cached too, so a client posting made-up ids may not grow the cache without bound.
    private const int MaxEntries = 10_000;

    private readonly ConcurrentDictionary<string, Entry<TargetContent>> contents = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Entry<Product>> products = new(StringComparer.Ordinal);

    public ValueTask<TargetContent?> FindContentAsync(string targetId, CancellationToken cancellationToken) =>
        FindAsync(contents, targetId, store.FindContentAsync, cancellationToken);

    public ValueTask<Product?> FindProductAsync(string barcode, CancellationToken cancellationToken) =>
        FindAsync(products, barcode, store.FindProductAsync, cancellationToken);

    private async ValueTask<T?> FindAsync<T>(ConcurrentDictionary<string, Entry<T>> entries, string key,
        Func<string, CancellationToken, Task<T?>> load, CancellationToken cancellationToken)
        where T : class
    {
        var now = clock.GetUtcNow().UtcTicks;
        // Read before loading: a change committed while loading makes this entry stale at once.
        var version = store.RecordsVersion;
        if (entries.TryGetValue(key, out var known) && known.Version == version && now < known.ExpiresAt)
        {
            return known.Value;
        }
        var value = await load(key, cancellationToken).ConfigureAwait(false);
        if (settings.RecordCacheTime > TimeSpan.Zero)
        {
            if (entries.Count >= MaxEntries)
            {
                entries.Clear();
            }
            entries[key] = new Entry<T>(value, version, now + settings.RecordCacheTime.Ticks);
        }
        return value;
    }

    private sealed record Entry<T>(T? Value, long Version, long ExpiresAt);
}
