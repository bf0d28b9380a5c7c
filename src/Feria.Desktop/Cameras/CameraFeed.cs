using System.Diagnostics;
using Feria.Engine.Media;
using Feria.Vision.Cameras;
using Feria.Vision.Device;

namespace Feria.Desktop.Cameras;

/// <summary>
/// Reads a camera source on a worker thread at the source's rate and keeps only the newest frame, converted to
/// RGBA. The main thread takes it into <see cref="Picture"/> once per frame. Three buffers: the worker fills one,
/// one waits, one is shown, so neither side ever writes what the other reads.
/// Changes to the source (moving the virtual camera) are queued and made on the worker, between two reads.
/// Every frame read also goes to <see cref="Frames"/>, where the AR engine and the code scanner take it: what the
/// window shows is what they see.
/// </summary>
public sealed class CameraFeed : IDisposable
{
    private static readonly TimeSpan PausedPoll = TimeSpan.FromMilliseconds(50);

    private readonly ICameraSource _source;
    private readonly Thread _worker;
    private readonly Lock _gate = new();
    private readonly Queue<(long Number, Action<ICameraSource> Change)> _changes = new();
    private readonly CancellationTokenSource _stop = new();
    private byte[] _filling = [];
    private byte[] _waiting = [];
    private byte[] _shown = [];
    private (int Width, int Height, long Changes) _waitingFrame;
    private bool _fresh;
    private long _changesQueued;
    private long _changesMade;
    private readonly Action<Exception> _failed;
    private volatile bool _paused;
    private bool _reportedFailure;

    /// <param name="failed">Told once, on the worker thread, when reading fails; the last picture stays.</param>
    public CameraFeed(ICameraSource source, Action<Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(failed);
        _source = source;
        _failed = failed;
        _worker = new Thread(ReadFrames) { IsBackground = true, Name = "Cámara" };
        _worker.Start();
    }

    public ICameraSource Source => _source;

    /// <summary>The frames as they are read, for the engines that look through this camera.</summary>
    public CameraFrameRelay Frames { get; } = new();

    /// <summary>The newest frame taken; none until the first one arrives.</summary>
    public Texture? Picture { get; private set; }

    /// <summary>The changes made before the frame in <see cref="Picture"/> was read: it shows all of them.</summary>
    public long ChangesShown { get; private set; }

    /// <summary>A paused feed reads nothing, as a camera does while the app is in the background.</summary>
    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    /// <summary>The number of the last change queued.</summary>
    public long ChangesQueued
    {
        get
        {
            lock (_gate)
            {
                return _changesQueued;
            }
        }
    }

    /// <summary>Queues a change of the source; answers its number, shown once <see cref="ChangesShown"/> reaches it.</summary>
    public long Change(Action<ICameraSource> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            _changes.Enqueue((++_changesQueued, change));
            return _changesQueued;
        }
    }

    /// <summary>Takes the newest frame, if a new one arrived; call on the main thread once per frame.</summary>
    public bool TakeNewest()
    {
        (int Width, int Height, long Changes) frame;
        lock (_gate)
        {
            if (!_fresh)
            {
                return false;
            }
            (_shown, _waiting) = (_waiting, _shown);
            frame = _waitingFrame;
            _fresh = false;
        }
        if (Picture is null)
        {
            Picture = new Texture(frame.Width, frame.Height, _shown, "camara");
        }
        else
        {
            Picture.SetPixels(frame.Width, frame.Height, _shown);
        }
        ChangesShown = frame.Changes;
        return true;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _worker.Join();
        _stop.Dispose();
        _source.Dispose();
    }

    private void ReadFrames()
    {
        var clock = Stopwatch.StartNew();
        var period = TimeSpan.FromSeconds(1 / Math.Max(1, _source.FramesPerSecond));
        var next = TimeSpan.Zero;
        while (!_stop.IsCancellationRequested)
        {
            if (_paused)
            {
                _stop.Token.WaitHandle.WaitOne(PausedPoll);
                next = clock.Elapsed;
                continue;
            }
            var changes = MakeChanges();
            try
            {
                if (_source.ReadFrame() is { } frame)
                {
                    Frames.Publish(frame);
                    Publish(frame, changes);
                }
            }
            catch (Exception error) when (error is not OutOfMemoryException)
            {
                // A device that went away: the last picture stays, and the log says why once.
                if (!_reportedFailure)
                {
                    _reportedFailure = true;
                    _failed(error);
                }
            }
            next += period;
            var ahead = next - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                _stop.Token.WaitHandle.WaitOne(ahead);
            }
            else
            {
                next = clock.Elapsed;
            }
        }
    }

    private long MakeChanges()
    {
        while (true)
        {
            (long Number, Action<ICameraSource> Change) next;
            lock (_gate)
            {
                if (!_changes.TryDequeue(out next))
                {
                    return _changesMade;
                }
            }
            next.Change(_source);
            _changesMade = next.Number;
        }
    }

    private void Publish(CameraFrame frame, long changes)
    {
        var size = frame.Width * frame.Height * 4;
        if (_filling.Length != size)
        {
            _filling = new byte[size];
        }
        ToRgba(frame, _filling);
        lock (_gate)
        {
            (_filling, _waiting) = (_waiting, _filling);
            _waitingFrame = (frame.Width, frame.Height, changes);
            _fresh = true;
        }
    }

    private static void ToRgba(CameraFrame frame, byte[] rgba)
    {
        var source = frame.Pixels;
        if (frame.Format == PixelFormat.Rgba32)
        {
            source.CopyTo(rgba, 0);
            return;
        }
        for (int s = 0, d = 0; s < source.Length; s += 3, d += 4)
        {
            rgba[d] = source[s];
            rgba[d + 1] = source[s + 1];
            rgba[d + 2] = source[s + 2];
            rgba[d + 3] = 255;
        }
    }
}
