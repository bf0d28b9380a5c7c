using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Feria.Bench.Journeys;

/// <summary>
/// <c>--compiled</c>: the methods the runtime compiled on the main thread while the journeys ran, from the
/// runtime's own events, counted by namespace and type, and those of the frames that compiled longest by name, to
/// see which first uses compile inside a frame.
/// </summary>
internal sealed class CompileWatch : EventListener
{
    private const int MethodLoadVerbose = 143;
    private const long JitKeyword = 0x10;

    private readonly ConcurrentQueue<(long Thread, DateTime At, string Name)> _compiled = new();
    private readonly ConcurrentDictionary<long, (DateTime From, DateTime To)> _frames = new();
    private DateTime _frameStart = DateTime.UtcNow;
    private long _mainThread = -1;

    /// <summary>From here on, on this thread.</summary>
    public void Watch()
    {
        Marker.Log.Main();
        _compiled.Clear();
    }

    /// <summary>A new start of the app: its trace numbers its frames from 0 again.</summary>
    public void NewRun() => _frames.Clear();

    /// <summary>The trace's frame <paramref name="number"/> ended now (called on the main thread).</summary>
    public void FrameEnded(long number)
    {
        var now = DateTime.UtcNow;
        _frames[number] = (_frameStart, now);
        _frameStart = now;
    }

    /// <summary>The most compiled types on the main thread, with counts.</summary>
    public IEnumerable<string> Top(int count)
        => OnMain().GroupBy(static c => c.Name[..Math.Max(0, c.Name.LastIndexOf('.'))])
            .OrderByDescending(static g => g.Count()).Take(count)
            .Select(static g => $"{g.Count(),5}  {g.Key}");

    /// <summary>The methods compiled on the main thread within the frame of this run, by name.</summary>
    public IReadOnlyList<string> In(long frame)
        => _frames.TryGetValue(frame, out var span)
            ? [.. OnMain().Where(c => c.At >= span.From && c.At <= span.To).Select(c => Elsewhere(c) ? c.Name + " (compiled before on another thread)" : c.Name)]
            : [];

    private bool Elsewhere((long Thread, DateTime At, string Name) main)
        => _compiled.Any(c => c.Name == main.Name && c.Thread != main.Thread && c.At < main.At);

    public int OnMainThread => OnMain().Count();

    private IEnumerable<(long Thread, DateTime At, string Name)> OnMain()
        => _compiled.Where(c => c.Thread == Volatile.Read(ref _mainThread));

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
            _compiled.Enqueue((eventData.OSThreadId, eventData.TimeStamp.ToUniversalTime(), $"{payload[6]}.{payload[7]}"));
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
