/*
 * Listens to the .NET runtime's garbage collection events inside this process and turns them into
 * lines of text. The runtime's event source is enabled as soon as it is seen, but events are
 * dropped until Watch clears the stores and opens the gate. From then on OnEventWritten files each
 * event by its id, pairing a suspension with the following restart to time a pause. Report only
 * reads what has gathered, so it can be called while events still arrive.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Feria.Bench.Journeys;

/// <summary>
/// <c>--collections</c>: the collections while the journeys ran, from the runtime's own events: how many of each
/// generation and kind and why, what each left alive, and which types were allocated most (the runtime samples an
/// allocation every 100 KB or so), small and large objects apart.
/// </summary>
internal sealed class CollectionWatch : EventListener
{
    private const long GcKeyword = 0x1;
    private const int GcStart = 1;
    private const int GcHeapStats = 4;
    private const int AllocationTick = 10;
    private const int RestartEnd = 3;
    private const int SuspendBegin = 9;

    /// <summary>
    /// Indexed by the reason number in the collection's start event, so the order of the entries
    /// matters; a number past the end is reported as "?". Kinds works the same way.
    /// </summary>
    private static readonly string[] Reasons = ["small objects", "induced", "low memory", "empty", "large objects", "out of space (small)", "out of space (large)", "induced, not forced", "stress", "low memory (induced)", "induced, compacting", "low memory (host)", "PM full", "PM stress"];
    private static readonly string[] Kinds = ["blocking", "background", "foreground (during a background one)"];

    /// <summary>
    /// Concurrent stores, since events may be delivered on a thread other than the one that calls
    /// Watch and Report.
    /// </summary>
    private readonly ConcurrentQueue<(int Generation, int Reason, int Kind)> _collections = new();
    /// <summary>
    /// One array per heap statistics event, in bytes: [0] promoted from gen0, [1] promoted from
    /// gen1, [2] unused and always 0, [3] size of the large objects' heap.
    /// </summary>
    private readonly ConcurrentQueue<long[]> _survived = new();
    private readonly ConcurrentQueue<(int Generation, int Kind, double Milliseconds)> _pauses = new();
    /// <summary>
    /// The collection started last; a pause is credited to it when the threads resume, because the
    /// restart event is not read for a generation.
    /// </summary>
    private (int Generation, int Kind) _current;
    /// <summary>
    /// When the suspension under way began; default means none is open.
    /// </summary>
    private DateTime _suspended;
    private readonly ConcurrentDictionary<(string Type, bool Large), long> _allocated = new();
    private volatile bool _watching;

    /// <summary>From here on.</summary>
    public void Watch()
    {
        _collections.Clear();
        _survived.Clear();
        _pauses.Clear();
        _allocated.Clear();
        // Opened last, so the first call starts from empty stores; a later call drops what was
        // gathered before it.
        _watching = true;
    }

    /// <summary>
    /// Lazy: each store is read only when enumeration reaches its section, so lines can reflect
    /// different moments while events keep coming. The types argument limits the allocation lines
    /// alone.
    /// </summary>
    public IEnumerable<string> Report(int types)
    {
        var culture = CultureInfo.InvariantCulture;
        foreach (var g in _collections.GroupBy(static c => c).OrderBy(static g => g.Key.Generation).ThenByDescending(static g => g.Count()))
        {
            yield return string.Create(culture, $"{g.Count(),5}  gen{g.Key.Generation} {Kinds.ElementAtOrDefault(g.Key.Kind) ?? "?"}, {Reasons.ElementAtOrDefault(g.Key.Reason) ?? "?"}");
        }
        foreach (var g in _pauses.GroupBy(static p => (p.Generation, p.Kind)).OrderBy(static g => g.Key.Generation))
        {
            // Sorted ascending, so the middle index gives the median (the upper one for an even
            // count: the third of four) and the reversed list starts with the longest.
            var longest = g.Select(static p => p.Milliseconds).Order().ToArray();
            yield return string.Create(culture, $"pauses in gen{g.Key.Generation} {Kinds.ElementAtOrDefault(g.Key.Kind) ?? "?"}: {longest.Length}, median {longest[longest.Length / 2]:0.0} ms, longest {string.Join(", ", longest.Reverse().Take(5).Select(static m => m.ToString("0.0", CultureInfo.InvariantCulture)))} ms");
        }
        var survived = _survived.ToArray();
        if (survived.Length > 0)
        {
            // Promoted out of gen0 / gen1 per collection, and the largest.
            yield return string.Create(culture, $"promoted a collection: gen0 mean {survived.Average(static s => s[0]) / 1024:0} KB (max {survived.Max(static s => s[0]) / 1024:0}), gen1 mean {survived.Average(static s => s[1]) / 1024:0} KB (max {survived.Max(static s => s[1]) / 1024:0}); large objects' heap at the last {survived[^1][3] / 1024 / 1024:0.0} MB");
        }
        foreach (var ((type, large), bytes) in _allocated.OrderByDescending(static a => a.Value).Take(types))
        {
            yield return string.Create(culture, $"{bytes / 1024 / 1024,7:0.0} MB  {(large ? "large" : "small")}  {type}");
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        // Called for sources that exist when the listener is created as well as for later ones.
        // The Verbose level is needed for the allocation samples.
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!_watching || eventData.Payload is not { } payload)
        {
            return;
        }
        switch (eventData.EventId)
        {
            case GcStart when payload.Count > 3:
                var started = (Generation: Convert.ToInt32(payload[1], CultureInfo.InvariantCulture), Reason: Convert.ToInt32(payload[2], CultureInfo.InvariantCulture), Kind: Convert.ToInt32(payload[3], CultureInfo.InvariantCulture));
                _collections.Enqueue(started);
                _current = (started.Generation, started.Kind);
                break;
            case SuspendBegin:
                _suspended = eventData.TimeStamp;
                break;
            // A restart whose suspension was not seen, as when watching began in the middle of
            // one, has no start time and is skipped.
            case RestartEnd when _suspended != default:
                // The collection under way when the threads were let go: a background one's own pauses, or a gen0/gen1.
                _pauses.Enqueue((_current.Generation, _current.Kind, (eventData.TimeStamp - _suspended).TotalMilliseconds));
                _suspended = default;
                break;
            case GcHeapStats when payload.Count > 7:
                // Size and promoted of each generation in turn: gen0 promoted is [1], gen1's [3], the large objects' size [6].
                _survived.Enqueue([Convert.ToInt64(payload[1], CultureInfo.InvariantCulture), Convert.ToInt64(payload[3], CultureInfo.InvariantCulture), 0, Convert.ToInt64(payload[6], CultureInfo.InvariantCulture)]);
                break;
            case AllocationTick when payload.Count > 5:
                var key = (payload[5]?.ToString() ?? "?", Convert.ToInt32(payload[1], CultureInfo.InvariantCulture) == 1);
                // Credits the whole amount allocated since the previous sample to the type that
                // triggered this one, so totals are estimates: two samples of 102,400 bytes naming
                // one type add up to 204,800. A type sampled as both small and large keeps two
                // separate sums.
                _allocated.AddOrUpdate(key, Convert.ToInt64(payload[3], CultureInfo.InvariantCulture), (_, sum) => sum + Convert.ToInt64(payload[3], CultureInfo.InvariantCulture));
                break;
        }
    }
}
