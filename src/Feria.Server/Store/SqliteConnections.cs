using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Feria.Server.Store;

/// <summary>
/// SQLite allows one writer at a time, so all writes share one connection behind a gate while reads use
/// a small pool of their own connections (WAL mode lets them run beside the writer). SQLite calls block their
/// thread, so at most one read per core runs at once and the others wait without holding a thread.
/// </summary>
internal sealed class SqliteConnections : IConnectionSource
{
    private static readonly int MaxReaders = Math.Max(2, Environment.ProcessorCount);

    private readonly string connectionString;
    private readonly SqliteConnection writer;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly ConcurrentBag<SqliteConnection> readers = [];
    private readonly SemaphoreSlim readGate = new(MaxReaders, MaxReaders);
    private readonly WalCheckpoints checkpoints;

    private SqliteConnections(string path, string connectionString, SqliteConnection writer)
    {
        Description = path;
        this.connectionString = connectionString;
        this.writer = writer;
        checkpoints = new WalCheckpoints(OpenConnection(connectionString));
    }

    public SqlDialect Dialect => SqlDialect.Sqlite;

    public string Description { get; }

    /// <summary>Opens the store file, creating it if missing; fails with a message naming the file.</summary>
    public static SqliteConnections Open(string path, TimeSpan lockTimeout)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)lockTimeout.TotalSeconds),
        }.ToString();
        SqliteConnection? writer = null;
        try
        {
            writer = OpenConnection(connectionString);
            using (var check = writer.CreateCommand())
            {
                // Reading the schema fails at once on a file that is not a database.
                check.CommandText = "PRAGMA journal_mode=WAL; " + WalCheckpoints.WriterPragma + " SELECT count(*) FROM sqlite_master;";
                check.ExecuteScalar();
            }
            return new SqliteConnections(path, connectionString, writer);
        }
        catch (SqliteException e)
        {
            writer?.Dispose();
            throw new StoreUnavailableException(Describe(path, e), e);
        }
    }

    public static string Describe(string path, SqliteException e) => e.SqliteErrorCode switch
    {
        SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED =>
            $"El almacén {path} está bloqueado por otro proceso.",
        SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_PERM or SQLitePCL.raw.SQLITE_CANTOPEN =>
            $"El almacén {path} no se puede abrir para escritura ({e.Message}).",
        SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT =>
            $"El almacén {path} está dañado o no es una base de datos SQLite.",
        _ => $"El almacén {path} no se puede usar: {e.Message}",
    };

    public async ValueTask<ConnectionLease> ReadAsync(CancellationToken cancellationToken)
    {
        await readGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var connection = readers.TryTake(out var idle) ? idle : OpenConnection(connectionString);
            return new ConnectionLease(connection, ReturnReader);
        }
        catch
        {
            readGate.Release();
            throw;
        }
    }

    public async ValueTask<ConnectionLease> WriteAsync(CancellationToken cancellationToken)
    {
        await writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        return new ConnectionLease(writer, _ => writeGate.Release());
    }

    public async ValueTask DisposeAsync()
    {
        await checkpoints.DisposeAsync().ConfigureAwait(false);
        await writeGate.WaitAsync().ConfigureAwait(false);
        while (readers.TryTake(out var reader))
        {
            await reader.DisposeAsync().ConfigureAwait(false);
        }
        await writer.DisposeAsync().ConfigureAwait(false);
        // readGate stays: a read still running at shutdown gives its connection back through it.
        writeGate.Dispose();
    }

    private void ReturnReader(System.Data.Common.DbConnection connection)
    {
        readers.Add((SqliteConnection)connection);
        readGate.Release();
    }

    private static SqliteConnection OpenConnection(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // Sessions are written on every exchange: WAL with NORMAL sync keeps commits off the disk's flush
        // path; a power cut can lose the last commits, never corrupt the file.
        pragmas.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        pragmas.ExecuteNonQuery();
        return connection;
    }
}
