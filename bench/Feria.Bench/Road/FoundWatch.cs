using System.Diagnostics;
using Feria.Engine.AR;

namespace Feria.Bench.Road;

/// <summary>Notes when the image target is first reported found, as the app's own tracking handler hears it.</summary>
internal sealed class FoundWatch : ITrackableStatusHandler
{
    public long FirstFound { get; private set; }

    public bool Found { get; private set; }

    public void Reset() => FirstFound = 0;

    public void StatusChanged(TrackingStatus previous, TrackingStatus current)
    {
        Found = current.IsFound();
        if (Found && FirstFound == 0)
        {
            FirstFound = Stopwatch.GetTimestamp();
        }
    }
}
