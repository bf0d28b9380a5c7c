using Microsoft.Data.Sqlite;

namespace Feria.Server.Store;

/// <summary>
/// Copies the write-ahead log back into the store file from a connection of its own, a few times a second.
/// Left to SQLite, the commit that fills the log does this itself, flushing the disk while every POST of its
/// batch and the ones queued behind it wait; here the writer never flushes and the log stays short.
/// </summary>
internal sealed class WalCheckpoints : IAsyncDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);

    private readonly SqliteConnection connection;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task loop;

    public WalCheckpoints(SqliteConnection connection)
    {
        this.connection = connection;
        loop = Task.Run(RunAsync);
    }

    /// <summary>The statement that stops a writer connection from checkpointing on commit.</summary>
    public const string WriterPragma = "PRAGMA wal_autocheckpoint=0;";

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        await loop.ConfigureAwait(false);
        await connection.DisposeAsync().ConfigureAwait(false);
        stopping.Dispose();
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
            {
                CheckpointOnce();
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // Closing: the last connection to close checkpoints what is left.
        }
    }

    private void CheckpointOnce()
    {
        try
        {
            using var command = connection.CreateCommand();
            // PASSIVE never waits for readers or the writer; what it cannot copy now goes on the next tick.
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // A busy or briefly unavailable store is checkpointed on the next tick.
        }
    }
}
