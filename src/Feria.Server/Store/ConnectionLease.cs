using System.Data.Common;

namespace Feria.Server.Store;

/// <summary>A connection borrowed from a <see cref="IConnectionSource"/>; disposing gives it back.</summary>
internal sealed class ConnectionLease(DbConnection connection, Action<DbConnection> giveBack) : IDisposable
{
    public DbConnection Connection { get; } = connection;

    public void Dispose() => giveBack(Connection);
}
