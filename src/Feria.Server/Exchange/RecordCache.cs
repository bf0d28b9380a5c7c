using System.Collections.Concurrent;
using System.Text.Json;
using Feria.Server.Assets;
using Feria.Server.Hosting;
using Feria.Server.Store;

namespace Feria.Server.Exchange;

/// <summary>
/// Keeps the answers of GET /mandar.php (a target's or a product's record, already as JSON) for a short time,
/// since every exchange asks for the same few items. A change saved through this instance drops every kept
/// answer at once; a change saved through another instance or the command line shows within
/// <see cref="ServerSettings.RecordCacheTime"/>.
/// </summary>
internal sealed class RecordCache(ContentStore store, ServerSettings settings, TimeProvider clock)
{
    // Unknown ids and hosts are kept too, so a client sending made-up ones may not grow the cache without bound.
    private const int MaxEntries = 10_000;

    public static readonly byte[] EmptyJson = JsonSerializer.SerializeToUtf8Bytes(ContentRecord.Empty, JsonSerializerOptions.Web);

    private readonly ConcurrentDictionary<RecordKey, Entry> entries = new();

    /// <summary>The item's record with asset addresses under <paramref name="urls"/>; an empty one for an unknown item.</summary>
    public async ValueTask<byte[]> FindJsonAsync(ItemKey item, AssetUrls urls, CancellationToken cancellationToken)
    {
        if (item.Kind == ItemKind.Unknown)
        {
            return EmptyJson;
        }
        var key = new RecordKey(urls.BaseUrl, item);
        var now = clock.GetUtcNow().UtcTicks;
        // Read before loading: a change committed while loading makes this entry stale at once.
        var version = store.RecordsVersion;
        if (entries.TryGetValue(key, out var known) && known.Version == version && now < known.ExpiresAt)
        {
            return known.Json;
        }
        var record = await ComposeAsync(key, urls, cancellationToken).ConfigureAwait(false);
        var json = record is null ? EmptyJson : JsonSerializer.SerializeToUtf8Bytes(record, JsonSerializerOptions.Web);
        if (settings.RecordCacheTime > TimeSpan.Zero)
        {
            if (entries.Count >= MaxEntries)
            {
                entries.Clear();
            }
            entries[key] = new Entry(json, version, now + settings.RecordCacheTime.Ticks);
        }
        return json;
    }

    private async Task<ContentRecord?> ComposeAsync(RecordKey key, AssetUrls urls, CancellationToken cancellationToken) => key.Item.Kind == ItemKind.Product
        ? await store.FindProductAsync(key.Item.Id, cancellationToken).ConfigureAwait(false) is { } product
            ? ContentRecords.ForProduct(product, urls)
            : null
        : await store.FindContentAsync(key.Item.Id, cancellationToken).ConfigureAwait(false) is { } content
            ? ContentRecords.ForTarget(key.Item.Id, content, await StandProductsAsync(key.Item.Id, cancellationToken).ConfigureAwait(false), urls)
            : null;

    private async Task<IReadOnlyList<Product>> StandProductsAsync(string targetId, CancellationToken cancellationToken)
        => await store.FindTargetAsync(targetId, cancellationToken).ConfigureAwait(false) is { } target
            ? await store.ListProductsAsync(target.ExhibitorId, cancellationToken).ConfigureAwait(false)
            : [];

    private readonly record struct RecordKey(string BaseUrl, ItemKey Item);

    private sealed record Entry(byte[] Json, long Version, long ExpiresAt);
}
