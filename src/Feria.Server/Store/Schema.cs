/*
 * Brings the store to the newest schema in one write transaction: the pending steps and the new
 * version number commit together, so a failure or cancellation on the way leaves the store as it
 * was. A step's place in the array is its version, so a store at version 1 has run only the first
 * one. MigrateAsync locks where the dialect asks for it, reads the stored version, runs the steps
 * after it and records the new count. The order matters, since later steps refer to or drop tables
 * that earlier ones create.
 */
using System.Data.Common;

namespace Feria.Server.Store;

/// <summary>Creates the tables and brings an older store up to date; each step runs once, in order.</summary>
internal static class Schema
{
    // Append new steps; never edit a step that has shipped.
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE exhibitors (
            id {id},
            slug TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL);
        CREATE TABLE targets (
            id {id},
            target_id TEXT NOT NULL UNIQUE,
            exhibitor_id BIGINT NOT NULL REFERENCES exhibitors(id),
            name TEXT NOT NULL,
            metadata TEXT,
            image_path TEXT NOT NULL,
            rating INTEGER);
        CREATE TABLE contents (
            target_id TEXT PRIMARY KEY REFERENCES targets(target_id) ON DELETE CASCADE,
            kind INTEGER NOT NULL,
            asset_bundle TEXT,
            asset_image TEXT,
            asset_video TEXT);
        CREATE TABLE products (
            id {id},
            barcode TEXT NOT NULL UNIQUE,
            exhibitor_id BIGINT NOT NULL REFERENCES exhibitors(id),
            name TEXT NOT NULL,
            logo TEXT NOT NULL,
            asset_vn TEXT NOT NULL, asset_ma TEXT NOT NULL, url_ma TEXT NOT NULL,
            asset_in TEXT NOT NULL, url_in TEXT NOT NULL, asset_rs TEXT NOT NULL, url_rs TEXT NOT NULL,
            asset_em TEXT NOT NULL, url_em TEXT NOT NULL, asset_ci TEXT NOT NULL);
        CREATE TABLE sessions (
            id_hash TEXT PRIMARY KEY,
            item_kind INTEGER NOT NULL,
            item_key TEXT NOT NULL,
            item_name TEXT NOT NULL,
            last_seen BIGINT NOT NULL);
        CREATE INDEX sessions_last_seen ON sessions(last_seen);
        CREATE TABLE admin_tokens (
            token_hash TEXT PRIMARY KEY,
            exhibitor_id BIGINT REFERENCES exhibitors(id),
            created BIGINT NOT NULL);
        """,
        """
        CREATE TABLE console_sessions (
            id_hash TEXT PRIMARY KEY,
            token_hash TEXT NOT NULL REFERENCES admin_tokens(token_hash) ON DELETE CASCADE,
            last_seen BIGINT NOT NULL);
        CREATE INDEX console_sessions_token ON console_sessions(token_hash);
        CREATE TABLE visits (
            item_kind INTEGER NOT NULL,
            item_key TEXT NOT NULL,
            hour BIGINT NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (item_kind, item_key, hour));
        """,
        // Sessions moved into signed cookies; the ring of keys that sign them is shared by every instance.
        """
        DROP TABLE sessions;
        CREATE TABLE session_keys (
            name TEXT PRIMARY KEY,
            xml TEXT NOT NULL,
            created BIGINT NOT NULL);
        """,
    ];

    /// <summary>
    /// The newest version is the number of steps, so appending a step raises it with no other
    /// constant to change.
    /// </summary>
    public static int Version => Steps.Length;

    /// <summary>
    /// Can run at each start: a store already at the newest version goes through the lock and the
    /// version check but runs no step.
    /// </summary>
    public static async Task MigrateAsync(IConnectionSource source, CancellationToken cancellationToken)
    {
        // The write lease is held until the method returns, so with SQLite, whose writes share one
        // gated connection, other writes wait for the migration to end.
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        var connection = lease.Connection;
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // The lock comes before the version is read; read earlier, the number could be out of date
        // by the time the steps run, and two instances starting together could both try the same
        // step. A dialect with no lock statement gives null and goes straight on.
        if (source.Dialect.LockMigrations is { } lockStatement)
        {
            await Sql.ExecuteAsync(connection, transaction, lockStatement, cancellationToken).ConfigureAwait(false);
        }
        // This table cannot be one of the steps, because the version must be readable before it is
        // known which steps to run. On a new store it starts empty, which counts as version 0.
        await Sql.ExecuteAsync(connection, transaction,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancellationToken).ConfigureAwait(false);
        var current = await ReadVersionAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        // A store at version 4 opened by a server with 3 steps is refused, as its tables may no
        // longer match this server's statements. The exception leaves the transaction uncommitted,
        // so disposing it rolls back.
        if (current > Steps.Length)
        {
            throw new StoreUnavailableException(
                $"El almacén {source.Description} es de una versión más nueva ({current}) que este servidor ({Steps.Length}).");
        }
        // The stored version doubles as the index of the first step still to run: with 3 steps,
        // version 1 runs indexes 1 and 2, and version 3 runs none.
        for (var step = current; step < Steps.Length; step++)
        {
            // The definition of an automatic id column differs between databases, so the dialect
            // supplies it here; a step without the placeholder passes through unchanged.
            var text = Steps[step].Replace("{id}", source.Dialect.AutoId, StringComparison.Ordinal);
            await Sql.ExecuteAsync(connection, transaction, text, cancellationToken).ConfigureAwait(false);
        }
        // A store that was already current keeps its row and nothing is written.
        if (current != Steps.Length)
        {
            // Deleting and then inserting leaves exactly one row and also serves a new store,
            // where an UPDATE would find no row to change.
            await Sql.ExecuteAsync(connection, transaction, "DELETE FROM schema_version", cancellationToken).ConfigureAwait(false);
            using var insert = Sql.Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("v", Steps.Length));
            await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // Only here do the steps and the version become permanent; any earlier exit undoes both.
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    private static async Task<int> ReadVersionAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        using var query = Sql.Command(connection, transaction, "SELECT max(version) FROM schema_version");
        var value = await query.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        // max() over an empty table still returns one row holding NULL, which arrives as DBNull
        // and means version 0. Convert accepts the number whether the provider hands it over as
        // int or long.
        return value is null or DBNull ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
