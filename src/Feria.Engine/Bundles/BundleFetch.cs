using Feria.Engine.Frame;
using Feria.Engine.Net;
using Feria.Engine.Tasks;

namespace Feria.Engine.Bundles;

/// <summary>
/// One fetch of (url, version) through the device cache: the device's copy when it holds the bundle, otherwise a
/// download. Either is opened and checked on a worker (every asset read, the model's template built), so a large
/// model does not hold up frames; the result lands in the events phase of a later frame. Then <see cref="Bundle"/>
/// is set, or <see cref="Error"/> says why not. Dispose it when done with it.
/// </summary>
public sealed class BundleFetch : IPending, IDisposable
{
    /// <summary>The error of a download that arrived but is no bundle.</summary>
    public const string NotABundle = "El paquete descargado no es válido.";

    private readonly BundleCache _cache;
    private readonly HttpSession _http;
    private readonly MainThreadQueue _mainThread;
    private WebRequest? _request;
    private bool _opening;
    private bool _done;
    private bool _disposed;

    private BundleFetch(BundleCache cache, string url, int version, HttpSession http)
    {
        _cache = cache;
        _http = http;
        _mainThread = http.MainThread;
        Url = url;
        Version = version;
    }

    public string Url { get; }

    public int Version { get; }

    /// <summary>Whether the bundle came from the device without a request.</summary>
    public bool FromDevice { get; private set; }

    /// <summary>
    /// Whether the bundle is being fetched from the network: not yet done, and not the device's copy being opened.
    /// </summary>
    public bool Downloading => !_done && !FromDevice;

    public AssetBundle? Bundle { get; private set; }

    /// <summary>Empty unless the fetch failed; a failed request's own text, such as "404 Not Found".</summary>
    public string Error { get; private set; } = "";

    /// <summary>0 to 1.</summary>
    public float Progress => _done ? 1f : _request?.DownloadProgress ?? 0f;

    public bool IsDone
    {
        get
        {
            if (!_done && !_opening && _request is { IsDone: true })
            {
                Arrive(_request);
            }
            return _done;
        }
    }

    internal static BundleFetch Start(BundleCache cache, string url, int version, HttpSession http)
    {
        var fetch = new BundleFetch(cache, url, version, http);
        if (cache.Files.FileExists(cache.PathOf(url, version)))
        {
            fetch.OpenDeviceCopy();
        }
        else
        {
            fetch.Download();
        }
        return fetch;
    }

    public void Dispose()
    {
        _disposed = true;
        _request?.Dispose();
        _request = null;
    }

    private void Download() => _request = _http.Get(Url).Send();

    private void OpenDeviceCopy()
    {
        FromDevice = true;
        _opening = true;
        var path = _cache.PathOf(Url, Version);
        Open(() => _cache.Files.ReadBytes(path), (bundle, failure) =>
        {
            if (failure is FormatException or IOException or UnauthorizedAccessException)
            {
                // A damaged copy is fetched again rather than failing for good.
                _cache.Log.Warning($"The cached bundle of {Url} could not be opened and is fetched again: {failure.Message}");
                _cache.Files.DeleteFile(path);
                FromDevice = false;
                if (!_disposed)
                {
                    Download();
                }
                return;
            }
            Finish(bundle, failure);
        });
    }

    private void Arrive(WebRequest request)
    {
        if (request.Error.Length > 0)
        {
            _done = true;
            Error = request.Error;
            return;
        }
        _opening = true;
        var body = request.Bytes;
        // Kept on the device from the worker too, once it opened as a bundle: 5 MB written in a frame is a stall.
        Open(() => body, (bundle, failure) => Finish(bundle, failure), store: body);
    }

    /// <summary>Reads and opens the archive on a worker; what came of it is handed over on the main thread.</summary>
    private void Open(Func<byte[]> archive, Action<AssetBundle?, Exception?> opened, byte[]? store = null)
    {
        _ = Task.Run(() =>
        {
            AssetBundle? bundle = null;
            Exception? failure = null;
            try
            {
                bundle = Opened(archive());
                if (store is not null)
                {
                    Store(store);
                }
            }
#pragma warning disable CA1031 // whatever breaks the opening, the fetch must end, and on the main thread
            catch (Exception error)
#pragma warning restore CA1031
            {
                bundle?.Unload(unloadAllLoadedObjects: true);
                bundle = null;
                failure = error;
            }
            _mainThread.Post(() =>
            {
                _opening = false;
                opened(bundle, failure);
            });
        });
    }

    /// <summary>On the main thread: the download or the device's copy opened as a bundle, or why not.</summary>
    private void Finish(AssetBundle? bundle, Exception? failure)
    {
        _done = true;
        if (failure is not null)
        {
            _cache.Log.Warning($"The download of {Url} is no bundle: {failure.Message}");
            Error = NotABundle;
            return;
        }
        if (_disposed)
        {
            bundle!.Unload(unloadAllLoadedObjects: true);
            return;
        }
        Bundle = bundle;
    }

    /// <summary>The bundle with every asset read once: one that opens but cannot be shown is no bundle either.</summary>
    private AssetBundle Opened(byte[] archive)
    {
        var bundle = AssetBundle.FromBytes(archive, Url);
        try
        {
            bundle.Verify();
            return bundle;
        }
        catch
        {
            bundle.Unload(unloadAllLoadedObjects: true);
            throw;
        }
    }

    /// <summary>
    /// Written whole into the downloads folder, then moved into the cache: a reader never sees half a bundle. On the
    /// worker; a failure is logged from the main thread.
    /// </summary>
    private void Store(byte[] body)
    {
        if (!_cache.IsReady)
        {
            return;
        }
        var target = _cache.PathOf(Url, Version);
        var arriving = _cache.DownloadsFolder + target[target.LastIndexOf('/')..];
        try
        {
            _cache.Files.WriteBytes(arriving, body);
            _cache.Files.Rename(arriving, target);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The bundle is loaded all the same; only the next run downloads it again.
            var why = error.Message;
            _mainThread.Post(() => _cache.Log.Warning($"The bundle of {Url} was not kept on the device: {why}"));
            try
            {
                _cache.Files.DeleteFile(arriving);
            }
            catch (Exception leftover) when (leftover is IOException or UnauthorizedAccessException)
            {
                // A half-written download never enters the cache; the next clearing removes it.
            }
        }
    }
}
