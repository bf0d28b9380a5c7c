namespace Feria.Server.Store;

/// <summary>Hands out open connections: readers may run side by side, writes as the database allows.</summary>
internal interface IConnectionSource : IAsyncDisposable
{
    SqlDialect Dialect { get; }

    /// <summary>What the store is, for messages: a file path or a host and database, never a password.</summary>
    string Description { get; }

    ValueTask<ConnectionLease> ReadAsync(CancellationToken cancellationToken);

    ValueTask<ConnectionLease> WriteAsync(CancellationToken cancellationToken);
}
