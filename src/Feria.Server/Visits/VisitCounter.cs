using System.Collections.Concurrent;
using Feria.Server.Store;

namespace Feria.Server.Visits;

/// <summary>
/// Counts recognised logos and scanned products per hour, in memory: the exchange's upload only increments a counter
/// (no lock, no store write), and <see cref="VisitFlusher"/> adds the counts to the store now and then. Nothing about
/// the visitor is kept, only how many times each item was reached in each hour.
/// </summary>
public sealed class VisitCounter(TimeProvider clock)
{
    /// <summary>Items counted at once before the next flush; past it, uploads of items not yet counted are not counted
    /// (a client posting made-up ids cannot grow the server's memory).</summary>
    public const int MaxPending = 20_000;

    private readonly ConcurrentDictionary<VisitHour, StrongBox> pending = new();
    private int pendingCount;

    public static long HourOf(DateTimeOffset time) => time.ToUnixTimeSeconds() / 3600;

    public void Count(ItemKey item)
    {
        if (item.Kind == ItemKind.Unknown)
        {
            return;
        }
        var key = new VisitHour(item, HourOf(clock.GetUtcNow()));
        if (!pending.TryGetValue(key, out var box))
        {
            if (Volatile.Read(ref pendingCount) >= MaxPending)
            {
                return;
            }
            var fresh = new StrongBox();
            box = pending.GetOrAdd(key, fresh);
            if (ReferenceEquals(box, fresh))
            {
                Interlocked.Increment(ref pendingCount);
            }
        }
        Interlocked.Increment(ref box.Value);
    }

    /// <summary>Takes the counts made since the last drain. Entries of past hours that counted nothing are dropped;
    /// the current hour's stay, so an upload racing the drain is counted in the next one.</summary>
    public IReadOnlyList<(VisitHour Key, long Count)> Drain()
    {
        if (pending.IsEmpty)
        {
            return [];
        }
        var taken = new List<(VisitHour, long)>();
        var current = HourOf(clock.GetUtcNow());
        foreach (var (key, box) in pending)
        {
            var count = Interlocked.Exchange(ref box.Value, 0);
            if (count > 0)
            {
                taken.Add((key, count));
            }
            else if (key.Hour < current)
            {
                pending.TryRemove(key, out _);
            }
        }
        Volatile.Write(ref pendingCount, pending.Count);
        return taken;
    }

    /// <summary>Counts that could not be stored go back, to be stored with the next flush.</summary>
    public void Return(IEnumerable<(VisitHour Key, long Count)> counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        foreach (var (key, count) in counts)
        {
            Interlocked.Add(ref pending.GetOrAdd(key, static _ => new StrongBox()).Value, count);
        }
        Volatile.Write(ref pendingCount, pending.Count);
    }

    private sealed class StrongBox
    {
        public long Value;
    }
}

/// <summary>One item in one hour (hours since 1970, UTC).</summary>
public readonly record struct VisitHour(ItemKey Item, long Hour);
