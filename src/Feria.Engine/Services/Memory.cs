using Feria.Engine.Frame;

namespace Feria.Engine.Services;

/// <summary>
/// Memory pressure: the system's low-memory report, unloading assets nothing references any more, and the request
/// to collect garbage. All on the main thread; a host that learns of low memory elsewhere posts the report there.
/// </summary>
public sealed class Memory
{
    private readonly Action<Exception> _onError;
    private readonly Action _collectGarbage;

    /// <param name="collectGarbage">What a request does; the default is a <see cref="GarbageCollectionRequest"/>.</param>
    public Memory(Action<Exception> onError, Action? collectGarbage = null)
    {
        ArgumentNullException.ThrowIfNull(onError);
        _onError = onError;
        _collectGarbage = collectGarbage ?? new GarbageCollectionRequest().Request;
    }

    /// <summary>The system is short of memory.</summary>
    public event Action? LowMemory;

    /// <summary>Asked of every holder of loaded assets (bundles, textures): let go of what nothing uses.</summary>
    public event Action? UnloadingUnusedAssets;

    public void ReportLowMemory() => Raise(LowMemory);

    public void UnloadUnusedAssets() => Raise(UnloadingUnusedAssets);

    public void CollectGarbage() => _collectGarbage();

    private void Raise(Action? handlers) => Handlers.RaiseEach(handlers, _onError);
}
