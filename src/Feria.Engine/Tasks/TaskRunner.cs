using System.Collections;
using Feria.Engine.Frame.Trace;
using Feria.Engine.Scenes;
using Feria.Engine.Timing;

namespace Feria.Engine.Tasks;

/// <summary>Runs cooperative tasks: each starts at once up to its first wait and resumes in the task phase of later frames.</summary>
public sealed class TaskRunner
{
    private readonly List<CooperativeTask> _tasks = [];
    private readonly FrameClock _clock;
    private readonly Action<Exception> _onError;

    internal TaskRunner(FrameClock clock, Action<Exception> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    public int Count => _tasks.Count;

    public CooperativeTask Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var task = new CooperativeTask(owner, body);
        Run(task);
        if (!task.IsDone)
        {
            _tasks.Add(task);
        }
        return task;
    }

    /// <summary>Drops every task of a behaviour (it was destroyed or asked to stop them).</summary>
    public void StopAll(Behaviour owner)
    {
        foreach (var task in _tasks)
        {
            if (ReferenceEquals(task.Owner, owner))
            {
                task.Stop();
            }
        }
    }

    public void StopEverything()
    {
        foreach (var task in _tasks)
        {
            task.Stop();
        }
    }

    internal void Resume(FrameTrace? trace = null)
    {
        var frame = _clock.FrameCount;
        var time = _clock.Time;
        // Tasks started during this phase already ran their first step; they wait for a later frame.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (!task.IsDone && task.IsReady(frame, time))
            {
                var start = trace is null ? 0 : FrameTrace.Now();
                var step = trace is null ? null : task.Innermost;
                Run(task);
                trace?.Ended(start, task, step);
            }
        }
        _tasks.RemoveAll(static task => task.IsDone);
    }

    private void Run(CooperativeTask task)
    {
        try
        {
            task.Step(_clock.FrameCount, _clock.Time);
        }
        catch (Exception error)
        {
            _onError(error);
        }
    }
}
