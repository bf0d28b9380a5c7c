/*
 * Gives the console its lists of exhibitors and targets, and removes targets, products or a whole
 * exhibitor. The lists borrow a read connection and build plain records row by row, with
 * ReadListing turning one joined row into a target and its optional content. The deletes borrow a
 * write connection and, once the database has accepted the change, raise the recordsVersion
 * counter declared in the main part of the class, which tells holders of earlier results to load
 * them again.
 */
using System.Data.Common;

namespace Feria.Server.Store;

/// <summary>A target with what it shows (none yet when its content was never set).</summary>
public sealed record TargetListing(Target Target, TargetContent? Content);

/// <summary>The show as a whole, for the console's overview and for removing an exhibitor with everything it has.</summary>
public sealed partial class ContentStore
{
    public async Task<IReadOnlyList<Exhibitor>> ListExhibitorsAsync(CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        // Names may repeat, so the slug settles the order between equal names.
        using var command = Sql.Command(lease.Connection, "SELECT id, slug, name FROM exhibitors ORDER BY name, slug");
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var exhibitors = new List<Exhibitor>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            exhibitors.Add(new Exhibitor(Sql.Long(reader, 0), reader.GetString(1), reader.GetString(2)));
        }
        return exhibitors;
    }

    /// <summary>The targets of one exhibitor, or of the whole show when <paramref name="exhibitorId"/> is null.</summary>
    public async Task<IReadOnlyList<TargetListing>> ListTargetsAsync(long? exhibitorId, CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            $"""
            SELECT t.target_id, t.exhibitor_id, t.name, t.metadata, t.image_path, t.rating,
                   c.kind, c.asset_bundle, c.asset_image, c.asset_video
            FROM targets t LEFT JOIN contents c ON c.target_id = t.target_id
            {(exhibitorId is null ? "" : "WHERE t.exhibitor_id = @e")} ORDER BY t.id
            """, ("e", exhibitorId ?? 0));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var targets = new List<TargetListing>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            targets.Add(ReadListing(reader));
        }
        return targets;
    }

    /// <summary>Deletes the target and what it shows.</summary>
    public async Task DeleteTargetAsync(string targetId, CancellationToken cancellationToken)
    {
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        // The statement names only the targets row, so removal of its contents row rests on the
        // schema and not on this method.
        using var command = Sql.Command(lease.Connection, "DELETE FROM targets WHERE target_id = @t", ("t", targetId));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        // Reached only when the delete did not throw; it also counts when no row had that id,
        // which costs readers one needless reload.
        Interlocked.Increment(ref recordsVersion);
    }

    public async Task DeleteProductAsync(string barcode, CancellationToken cancellationToken)
    {
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection, "DELETE FROM products WHERE barcode = @b", ("b", barcode));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        Interlocked.Increment(ref recordsVersion);
    }

    /// <summary>Deletes the exhibitor with its targets, contents, products and tokens (and so its console sessions), at once.</summary>
    public async Task DeleteExhibitorAsync(long exhibitorId, CancellationToken cancellationToken)
    {
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        // Ends in a rollback if a statement throws or the call is cancelled, so an exhibitor is
        // never left half removed. The exhibitors row goes last, after the rows that carry its id.
        await using var transaction = await lease.Connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        foreach (var statement in (string[])[
            "DELETE FROM products WHERE exhibitor_id = @e",
            "DELETE FROM targets WHERE exhibitor_id = @e",
            "DELETE FROM admin_tokens WHERE exhibitor_id = @e",
            "DELETE FROM exhibitors WHERE id = @e"])
        {
            using var command = Sql.Command(lease.Connection, transaction, statement, ("e", exhibitorId));
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        // Raised after the commit, so whoever sees the new version and reloads finds the exhibitor
        // already gone.
        Interlocked.Increment(ref recordsVersion);
    }

    /// <summary>
    /// Reads by position: 0 to 5 are the target, 6 to 9 its content, in the order ListTargetsAsync
    /// selects them.
    /// </summary>
    private static TargetListing ReadListing(DbDataReader r)
    {
        var target = new Target(r.GetString(0), Sql.Long(r, 1), r.GetString(2), Sql.NullableString(r, 3), r.GetString(4),
            r.IsDBNull(5) ? null : Sql.Int(r, 5));
        // The LEFT JOIN yields a null kind when the target has no contents row, so that column
        // decides whether there is content at all.
        var content = r.IsDBNull(6) ? null
            : new TargetContent(Sql.Int(r, 6), Sql.NullableString(r, 7), Sql.NullableString(r, 8), Sql.NullableString(r, 9));
        return new TargetListing(target, content);
    }
}
