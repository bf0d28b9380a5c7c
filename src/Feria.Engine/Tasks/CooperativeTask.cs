using System.Collections;
using Feria.Engine.Scenes;

namespace Feria.Engine.Tasks;

/// <summary>
/// A unit of work on the main thread that gives control back to the engine between its steps.
/// It belongs to the behaviour that started it and is dropped when that behaviour is destroyed.
/// </summary>
public sealed class CooperativeTask : IPending
{
    // Scene time is summed from frame deltas; this absorbs the rounding of those sums.
    private const double TimeTolerance = 1e-9;

    private readonly Stack<IEnumerator> _frames = new();
    private WaitKind _wait;
    private long _waitFrame;
    private double _resumeAt;
    private IPending? _awaited;

    internal CooperativeTask(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        _frames.Push(body);
    }

    /// <summary>What the task was started with.</summary>
    internal IEnumerator Body { get; }

    /// <summary>The nested task that resumes next, or the body itself; none once ended.</summary>
    internal IEnumerator? Innermost => _frames.Count > 0 ? _frames.Peek() : null;

    public Behaviour? Owner { get; }

    public TaskState State { get; private set; } = TaskState.Running;

    public bool IsDone => State != TaskState.Running;

    /// <summary>Ends the task without running any more of it.</summary>
    public void Stop()
    {
        if (State == TaskState.Running)
        {
            State = TaskState.Stopped;
            _frames.Clear();
            _awaited = null;
        }
    }

    internal bool IsReady(long frame, double time) => _wait switch
    {
        WaitKind.Frame => frame > _waitFrame,
        WaitKind.Time => frame > _waitFrame && time + TimeTolerance >= _resumeAt,
        WaitKind.Pending => frame > _waitFrame && _awaited!.IsDone,
        _ => true,
    };

    /// <summary>Runs until the next wait; an error ends the task and is rethrown to the scheduler.</summary>
    internal void Step(long frame, double time)
    {
        while (State == TaskState.Running)
        {
            var top = _frames.Peek();
            bool advanced;
            try
            {
                advanced = top.MoveNext();
            }
            catch
            {
                State = TaskState.Failed;
                _frames.Clear();
                throw;
            }

            if (State != TaskState.Running)
            {
                return; // stopped from inside its own step
            }

            if (!advanced)
            {
                _frames.Pop();
                if (_frames.Count == 0)
                {
                    State = TaskState.Finished;
                    return;
                }
                continue; // the caller of a nested task goes on in the same frame
            }

            _waitFrame = frame;
            switch (top.Current)
            {
                case null:
                    _wait = WaitKind.Frame;
                    return;
                case WaitSeconds seconds:
                    _wait = WaitKind.Time;
                    _resumeAt = time + seconds.Duration;
                    return;
                case IPending pending:
                    _wait = WaitKind.Pending;
                    _awaited = pending;
                    return;
                case IEnumerator nested:
                    _frames.Push(nested);
                    continue;
                default:
                    throw new ArgumentException($"A task cannot wait for a {top.Current.GetType().Name}.");
            }
        }
    }

    private enum WaitKind
    {
        Frame,
        Time,
        Pending,
    }
}

public enum TaskState
{
    Running,
    Finished,
    Stopped,
    Failed,
}
