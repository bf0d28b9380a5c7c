namespace Feria.Engine.Services;

/// <summary>
/// The app's request to collect garbage, which it makes as often as every frame of a download. A collection runs at
/// most once per interval and in the background, so a request never stalls the frame (or the download it is made
/// for) the way a blocking, compacting collection on every frame did.
/// </summary>
public sealed class GarbageCollectionRequest
{
    /// <summary>Often enough to give back what a finished download left, rarely enough to cost nothing per frame.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(1);

    private readonly Action _collect;
    private readonly TimeSpan _interval;
    private readonly TimeProvider _clock;
    private long? _lastCollected;

    /// <param name="collect">The collection itself; the default is a full one the runtime runs in the background.</param>
    public GarbageCollectionRequest(Action? collect = null, TimeSpan? interval = null, TimeProvider? clock = null)
    {
        _collect = collect ?? CollectInBackground;
        _interval = interval ?? DefaultInterval;
        ArgumentOutOfRangeException.ThrowIfLessThan(_interval, TimeSpan.Zero);
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Collects unless a collection ran less than the interval ago.</summary>
    public void Request()
    {
        var now = _clock.GetTimestamp();
        if (_lastCollected is { } last && _clock.GetElapsedTime(last, now) < _interval)
        {
            return;
        }
        _lastCollected = now;
        _collect();
    }

    private static void CollectInBackground() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
}
