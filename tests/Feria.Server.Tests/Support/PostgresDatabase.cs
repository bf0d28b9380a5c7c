/*
 * Gives a test a PostgreSQL database of its own. CreateAsync reads the cluster's connection string
 * from the environment and creates the database; the test connects through ConnectionString, and
 * DisposeAsync drops it. Both statements run over the admin connection, since PostgreSQL cannot
 * drop the database a session is connected to.
 */
using Npgsql;

namespace Feria.Server.Tests.Support;

/// <summary>A fresh database on the test cluster, dropped afterwards.</summary>
internal sealed class PostgresDatabase : IAsyncDisposable
{
    private readonly string adminConnection;
    /// <summary>
    /// The N format gives 32 hex digits without hyphens, so the name needs no quoting in SQL.
    /// </summary>
    private readonly string name = "feria_" + Guid.NewGuid().ToString("N");

    private PostgresDatabase(string adminConnection)
    {
        this.adminConnection = adminConnection;
        ConnectionString = new NpgsqlConnectionStringBuilder(adminConnection) { Database = name }.ToString();
    }

    public string ConnectionString { get; }

    public static async Task<PostgresDatabase> CreateAsync()
    {
        var cluster = Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable);
        Assert.False(string.IsNullOrEmpty(cluster),
            $"{PostgresFactAttribute.Variable} is not set; under CI the test script must start PostgreSQL (scripts/postgres.sh).");
        var database = new PostgresDatabase(cluster!);
        await database.RunAsync($"CREATE DATABASE {database.name}");
        return database;
    }

    public async ValueTask DisposeAsync()
    {
        // Pooled connections stay open after their users dispose them and would keep sessions on
        // the database about to be dropped.
        NpgsqlConnection.ClearAllPools();
        await RunAsync($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    // The name is our own generated identifier, never outside input.
    private async Task RunAsync(string statement)
    {
        await using var connection = new NpgsqlConnection(adminConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(statement, connection);
        await command.ExecuteNonQueryAsync();
    }
}
