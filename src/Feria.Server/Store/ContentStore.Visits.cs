/*
 * Accumulates visit counts per item and hour, and reads them back for a chosen set of items.
 * AddVisitsAsync merges a batch into the stored rows in one transaction; ListVisitsAsync selects
 * by hour in SQL and by item in memory. Neither touches the records version, since visits are not
 * among the records it tracks.
 */
using Feria.Server.Visits;

namespace Feria.Server.Store;

/// <summary>Visits per item and hour: counts only, nothing about who visited.</summary>
public sealed partial class ContentStore
{
    /// <summary>Adds the counts; only items of the show are kept (an upload may name an item that does not exist).</summary>
    public async Task AddVisitsAsync(IReadOnlyList<(VisitHour Key, long Count)> counts, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(counts);
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        // One transaction for the batch: if any row fails, none of its counts are kept, so a
        // failed batch has added nothing.
        await using var transaction = await lease.Connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        foreach (var (key, count) in counts)
        {
            // The kind decides where the id is looked up; anything other than Target is treated as
            // a product barcode.
            var exists = key.Item.Kind == ItemKind.Target
                ? "SELECT 1 FROM targets WHERE target_id = @k"
                : "SELECT 1 FROM products WHERE barcode = @k";
            // An unknown item makes the SELECT return no row, so it is skipped without an error. A
            // known one is added to what is stored: 5 in the table and 3 in the batch give 8, and
            // the same key twice in a batch adds up too.
            using var command = Sql.Command(lease.Connection, transaction,
                $"""
                INSERT INTO visits (item_kind, item_key, hour, count) SELECT @kind, @k, @h, @c WHERE EXISTS ({exists})
                ON CONFLICT (item_kind, item_key, hour) DO UPDATE SET count = visits.count + excluded.count
                """, ("kind", (int)key.Item.Kind), ("k", key.Item.Id), ("h", key.Hour), ("c", count));
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The counts of the given items from <paramref name="sinceHour"/> on, by hour.</summary>
    public async Task<IReadOnlyList<(ItemKey Item, long Hour, long Count)>> ListVisitsAsync(IReadOnlyCollection<ItemKey> items, long sinceHour,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(items);
        // A set removes duplicates and keeps the per-row test cheap, as every visit row since the
        // given hour is read and checked here. An empty collection gives an empty list.
        var wanted = items.ToHashSet();
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            "SELECT item_kind, item_key, hour, count FROM visits WHERE hour >= @h ORDER BY hour", ("h", sinceHour));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var rows = new List<(ItemKey, long, long)>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            var item = new ItemKey((ItemKind)Sql.Int(reader, 0), reader.GetString(1));
            if (wanted.Contains(item))
            {
                rows.Add((item, Sql.Long(reader, 2), Sql.Long(reader, 3)));
            }
        }
        return rows;
    }
}
