using Npgsql;

namespace Feria.Server.Store;

/// <summary>PostgreSQL through Npgsql's own pool; several server instances may share the database.</summary>
internal sealed class PostgresConnections : IConnectionSource
{
    private readonly NpgsqlDataSource dataSource;

    private PostgresConnections(NpgsqlDataSource dataSource, string description)
    {
        this.dataSource = dataSource;
        Description = description;
    }

    public SqlDialect Dialect => SqlDialect.Postgres;

    public string Description { get; }

    public static PostgresConnections Open(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StoreUnavailableException($"La cadena de conexión de PostgreSQL no es válida: {e.Message}", e);
        }
        var description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        // Every exchange runs the same statements (the session write in one text per batch size): prepared once per
        // connection, they skip parsing and planning.
        // The server never changes a connection's session state, so nothing needs resetting when it goes back.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 128;
        }
        builder.NoResetOnClose = true;
        var dataSource = NpgsqlDataSource.Create(builder);
        try
        {
            using var connection = dataSource.OpenConnection();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            dataSource.Dispose();
            throw new StoreUnavailableException($"El almacén {description} no responde: {e.Message}", e);
        }
        return new PostgresConnections(dataSource, description);
    }

    public async ValueTask<ConnectionLease> ReadAsync(CancellationToken cancellationToken) =>
        new(await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false), c => c.Dispose());

    public ValueTask<ConnectionLease> WriteAsync(CancellationToken cancellationToken) => ReadAsync(cancellationToken);

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
