namespace Feria.Engine.Media;

/// <summary>The screen captures asked for and not yet taken; the host takes them after drawing the frame.</summary>
public sealed class ScreenCaptures
{
    private readonly List<ScreenCapture> _pending = [];

    public int PendingCount => _pending.Count;

    public ScreenCapture Request(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var capture = new ScreenCapture(path);
        _pending.Add(capture);
        return capture;
    }

    /// <summary>Hands the pending captures to the host, which finishes each one.</summary>
    public ScreenCapture[] TakePending()
    {
        var taken = _pending.ToArray();
        _pending.Clear();
        return taken;
    }
}
