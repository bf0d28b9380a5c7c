using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Feria.Bench.Journeys;

/// <summary>
/// <c>--compiled</c>: the methods the runtime compiled on the main thread while the journeys ran, from the
/// runtime's own events, counted by namespace and type, to see which first uses compile inside a frame.
/// </summary>
internal sealed class CompileWatch : EventListener
{
    private const int MethodLoadVerbose = 143;
    private const long JitKeyword = 0x10;

    private readonly ConcurrentQueue<(long Thread, string Name)> _compiled = new();
    private long _mainThread = -1;

    /// <summary>From here on, on this thread.</summary>
    public void Watch()
    {
        Marker.Log.Main();
        _compiled.Clear();
    }

    /// <summary>The most compiled types on the main thread, with counts.</summary>
    public IEnumerable<string> Top(int count)
        => _compiled.Where(c => c.Thread == Volatile.Read(ref _mainThread))
            .GroupBy(static c => c.Name[..Math.Max(0, c.Name.LastIndexOf('.'))])
            .OrderByDescending(static g => g.Count()).Take(count)
            .Select(static g => $"{g.Count(),5}  {g.Key}");

    public int OnMainThread => _compiled.Count(c => c.Thread == Volatile.Read(ref _mainThread));

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)JitKeyword);
        }
        else if (eventSource.Name == Marker.SourceName)
        {
            EnableEvents(eventSource, EventLevel.Informational);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventSource.Name == Marker.SourceName)
        {
            Volatile.Write(ref _mainThread, eventData.OSThreadId);
            return;
        }
        // MethodID, ModuleID, start, size, token, flags, namespace (the type), name, signature, …
        if (eventData.EventId == MethodLoadVerbose && eventData.Payload is { Count: > 7 } payload)
        {
            _compiled.Enqueue((eventData.OSThreadId, $"{payload[6]}.{payload[7]}"));
        }
    }

    [EventSource(Name = SourceName)]
    private sealed class Marker : EventSource
    {
        public const string SourceName = "Feria-Bench-MainThread";

        public static readonly Marker Log = new();

        [Event(1, Level = EventLevel.Informational)]
        public void Main() => WriteEvent(1);
    }
}
