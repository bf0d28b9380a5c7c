/*
 * Keeps two callback lists and runs them synchronously, in the order added, within the report
 * call.
 */
namespace Feria.Engine.AR.Scripted;

/// <summary>Reports the engine's start and the app's pause and resume when the script says so.</summary>
public sealed class ScriptedArController : IArController
{
    private readonly List<Action> _started = [];
    private readonly List<Action<bool>> _paused = [];

    public void AddStartedCallback(Action callback) => _started.Add(callback);

    /// <summary>
    /// Drops one registration; a callback added twice still runs once.
    /// </summary>
    public void RemoveStartedCallback(Action callback) => _started.Remove(callback);

    public void AddPausedCallback(Action<bool> callback) => _paused.Add(callback);

    public void RemovePausedCallback(Action<bool> callback) => _paused.Remove(callback);

    public void ReportStarted()
    {
        // Loops over a copy, so callbacks may add or remove callbacks meanwhile; changes count
        // from the next report.
        foreach (var callback in _started.ToArray())
        {
            callback();
        }
    }

    public void ReportPaused(bool paused)
    {
        foreach (var callback in _paused.ToArray())
        {
            callback(paused);
        }
    }
}
