namespace Feria.Server.Store;

/// <summary>Where the store lives: one SQLite file, or a PostgreSQL database shared by several instances.</summary>
public abstract record StoreLocation
{
    public sealed record SqliteFile(string Path, TimeSpan LockTimeout) : StoreLocation;

    public sealed record PostgresDatabase(string ConnectionString) : StoreLocation;
}
