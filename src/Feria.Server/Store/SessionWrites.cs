using System.Collections.Concurrent;
using System.Data.Common;
using System.Text;

namespace Feria.Server.Store;

/// <summary>One session row to upsert.</summary>
internal readonly record struct SessionRow(string IdHash, int Kind, string Key, string Name, long LastSeenMs);

/// <summary>
/// Group commit of session writes: every POST writes its session, and one statement per batch is far cheaper
/// than one transaction per POST. A thread of its own takes whatever rows are waiting, writes them in one
/// statement and only then completes their tasks, so a POST answers after its row is in the store (and other
/// instances see it). The thread blocks while idle: woken from the thread pool's queue, every batch would
/// wait behind the requests queued there.
/// </summary>
internal sealed class SessionWrites : IAsyncDisposable
{
    // 5 parameters a row: well under both stores' limits on parameters per statement.
    private const int MaxRows = 256;

    private static readonly string[] Statements = new string[MaxRows + 1];

    private readonly IConnectionSource source;
    private readonly BlockingCollection<Pending> queue = [];
    private readonly Thread writer;

    public SessionWrites(IConnectionSource source)
    {
        this.source = source;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Session writes" };
        writer.Start();
    }

    /// <summary>Completes once the row is committed; fails with the store's error if its batch failed.</summary>
    public Task SaveAsync(SessionRow row, CancellationToken cancellationToken)
    {
        var pending = new Pending(row);
        queue.Add(pending, cancellationToken);
        return pending.Committed.Task.WaitAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        queue.CompleteAdding();
        await Task.Run(writer.Join).ConfigureAwait(false);
        queue.Dispose();
    }

    private void WriteLoop()
    {
        var batch = new List<Pending>(MaxRows);
        var latest = new Dictionary<string, SessionRow>(MaxRows, StringComparer.Ordinal);
        while (queue.TryTake(out var first, Timeout.Infinite))
        {
            batch.Add(first);
            latest[first.Row.IdHash] = first.Row;
            while (batch.Count < MaxRows && queue.TryTake(out var pending))
            {
                batch.Add(pending);
                // A session posted twice in one batch keeps its later item; one statement may not touch a row twice.
                latest[pending.Row.IdHash] = pending.Row;
            }
            try
            {
                // SQLite's calls are synchronous anyway; PostgreSQL's complete on the pool while this thread waits.
                WriteAsync(latest.Values).GetAwaiter().GetResult();
                batch.ForEach(p => p.Committed.TrySetResult());
            }
            catch (Exception e)
            {
                batch.ForEach(p => p.Committed.TrySetException(e));
            }
            batch.Clear();
            latest.Clear();
        }
    }

    private async Task WriteAsync(Dictionary<string, SessionRow>.ValueCollection rows)
    {
        using var lease = await source.WriteAsync(CancellationToken.None).ConfigureAwait(false);
        using var command = lease.Connection.CreateCommand();
        command.CommandText = Statement(rows.Count);
        var i = 0;
        foreach (var row in rows)
        {
            Add(command, $"h{i}", row.IdHash);
            Add(command, $"k{i}", row.Kind);
            Add(command, $"key{i}", row.Key);
            Add(command, $"n{i}", row.Name);
            Add(command, $"t{i}", row.LastSeenMs);
            i++;
        }
        await command.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
    }

    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    private static string Statement(int rows)
    {
        if (Statements[rows] is { } known)
        {
            return known;
        }
        var text = new StringBuilder("INSERT INTO sessions (id_hash, item_kind, item_key, item_name, last_seen) VALUES ");
        for (var i = 0; i < rows; i++)
        {
            text.Append(i == 0 ? "" : ", ").Append($"(@h{i}, @k{i}, @key{i}, @n{i}, @t{i})");
        }
        text.Append("""
             ON CONFLICT (id_hash) DO UPDATE SET item_kind = excluded.item_kind, item_key = excluded.item_key,
                item_name = excluded.item_name, last_seen = excluded.last_seen
            """);
        return Statements[rows] = text.ToString();
    }

    private sealed class Pending(SessionRow row)
    {
        public SessionRow Row { get; } = row;

        public TaskCompletionSource Committed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
