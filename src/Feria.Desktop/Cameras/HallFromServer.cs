using Feria.Desktop.Server;
using Feria.Vision.Virtual;

namespace Feria.Desktop.Cameras;

/// <summary>
/// The virtual camera opens at once in a hall of what this process already has; once the server answers, its hall
/// is the one of the show the server lists (a logo uploaded since hangs there too). The show is read off the main
/// thread; the room is changed on the feed's worker, between two frames.
/// </summary>
public sealed class HallFromServer
{
    private readonly CameraFeed _feed;
    private readonly string _qrAddress;
    private readonly Action<string> _log;
    private readonly Task<(ShowCatalogue Show, List<string> Told)>? _fetch;
    private long? _change;

    private HallFromServer(CameraFeed feed, string qrAddress, Action<string> log, Task<(ShowCatalogue, List<string>)>? fetch)
    {
        _feed = feed;
        _qrAddress = qrAddress;
        _log = log;
        _fetch = fetch;
    }

    /// <summary>Starts reading the show for a virtual camera; any other camera has no hall and is settled at once.</summary>
    /// <param name="log">Told, on the thread that calls <see cref="Settled"/>, what the reading found.</param>
    public static HallFromServer Start(CameraFeed feed, ContentServerConnection server, string qrAddress, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(feed);
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(log);
        var fetch = feed.Source is VirtualCamera
            ? Task.Run(() =>
            {
                var told = new List<string>();
                return (ShowCatalogue.Fetch(server, told.Add), told);
            })
            : null;
        return new HallFromServer(feed, qrAddress, log, fetch);
    }

    /// <summary>
    /// Whether the hall is settled: the server's is shown, or the first one stays (no virtual camera, a show read
    /// without logos). Call on the main thread once per frame.
    /// </summary>
    public bool Settled()
    {
        if (_fetch is null)
        {
            return true;
        }
        if (_change is null)
        {
            if (!_fetch.IsCompleted)
            {
                return false;
            }
            var (show, told) = _fetch.Result;
            told.ForEach(_log);
            var qr = _qrAddress;
            _change = show.Logos.Count == 0 ? 0
                : _feed.Change(source => ((VirtualCamera)source).Replace(ShowHall.Create(show.Logos, show.Products, qr)));
        }
        return _feed.ChangesShown >= _change;
    }
}
