using Feria.Engine.AR;

namespace Feria.Vision.Ar;

/// <summary>The AR engine's start and the app's pause and resume, reported on the main thread.</summary>
public sealed class ArController : IArController
{
    private readonly List<Action> started = [];
    private readonly List<Action<bool>> paused = [];

    public void AddStartedCallback(Action callback) => started.Add(callback);

    public void RemoveStartedCallback(Action callback) => started.Remove(callback);

    public void AddPausedCallback(Action<bool> callback) => paused.Add(callback);

    public void RemovePausedCallback(Action<bool> callback) => paused.Remove(callback);

    internal void ReportStarted()
    {
        foreach (var callback in started.ToArray())
        {
            callback();
        }
    }

    /// <summary>The host tells the app went to the background (true) or came back (false).</summary>
    public void ReportPaused(bool isPaused)
    {
        foreach (var callback in paused.ToArray())
        {
            callback(isPaused);
        }
    }
}
