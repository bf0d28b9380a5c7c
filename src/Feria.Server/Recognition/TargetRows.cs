/*
 * Reads every registered target from either a SQLite file or a PostgreSQL database, chosen once
 * from the store location. Each read opens a connection, runs the same query and returns the
 * complete list, so callers can detect deleted targets by their absence. The PostgreSQL data
 * source lives as long as this object and is released with it.
 */
using System.Data.Common;
using Feria.Server.Store;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Feria.Server.Recognition;

/// <summary>A registered target as the recognition service reads it from the store's target table.</summary>
internal sealed record TargetRow(string TargetId, string Name, string? Metadata, string ImagePath);

/// <summary>Reads the store's target table with connections of its own, read-only.</summary>
internal sealed class TargetRows : IAsyncDisposable
{
    /// <summary>
    /// The reader takes columns by position, so their order here must match the indexes in
    /// ReadAllAsync.
    /// </summary>
    private const string Query = "SELECT target_id, name, metadata, image_path FROM targets";

    /// <summary>
    /// The constructor sets exactly one of these two fields, and a non-null data source is what
    /// selects PostgreSQL later.
    /// </summary>
    private readonly string? sqliteConnectionString;
    private readonly NpgsqlDataSource? postgres;

    public TargetRows(StoreLocation location)
    {
        switch (location)
        {
            case StoreLocation.SqliteFile file:
                // Read-only mode fails on a missing file instead of creating it, and without
                // pooling the file is closed after each read. The timeout is in whole seconds and
                // zero would mean no limit, so 500 ms truncates to 0 and is raised to 1.
                sqliteConnectionString = new SqliteConnectionStringBuilder
                {
                    DataSource = file.Path,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                    DefaultTimeout = Math.Max(1, (int)file.LockTimeout.TotalSeconds),
                }.ToString();
                break;
            case StoreLocation.PostgresDatabase pg:
                postgres = NpgsqlDataSource.Create(pg.ConnectionString);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(location));
        }
    }

    public async Task<IReadOnlyList<TargetRow>> ReadAllAsync(CancellationToken cancellationToken)
    {
        // PostgreSQL hands over an open connection, SQLite a closed one; the latter is opened
        // inside the using block so that a failed open still disposes it.
        DbConnection connection = postgres is not null
            ? await postgres.OpenConnectionAsync(cancellationToken).ConfigureAwait(false)
            : new SqliteConnection(sqliteConnectionString);
        await using (connection.ConfigureAwait(false))
        {
            if (connection.State != System.Data.ConnectionState.Open)
            {
                await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            }
            using var command = connection.CreateCommand();
            command.CommandText = Query;
            var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                var rows = new List<TargetRow>();
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    // Only metadata may be null; a null in another column would make GetString
                    // throw.
                    rows.Add(new TargetRow(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3)));
                }
                return rows;
            }
        }
    }

    public ValueTask DisposeAsync() => postgres?.DisposeAsync() ?? ValueTask.CompletedTask;
}
