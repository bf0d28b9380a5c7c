using System.Numerics;

namespace Feria.Engine.Input;

/// <summary>Touches given frame by frame, for tests and automation. A frame with nothing queued has no touch.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Touch[]> _frames = new();

    public int QueuedFrames => _frames.Count;

    /// <summary>Queues the touches of one frame.</summary>
    public ScriptedInput Frame(params Touch[] touches)
    {
        _frames.Enqueue(touches);
        return this;
    }

    /// <summary>Frames without touches.</summary>
    public ScriptedInput Idle(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _frames.Enqueue([]);
        }
        return this;
    }

    /// <summary>A finger down in one frame and up in the next, at one point.</summary>
    public ScriptedInput Tap(Vector2 at, int fingerId = 0)
        => Frame(new Touch(fingerId, at, Vector2.Zero, TouchPhase.Began))
            .Frame(new Touch(fingerId, at, Vector2.Zero, TouchPhase.Ended));

    /// <summary>A finger down at one point, moved in equal steps over some frames, and lifted at the other.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int moveFrames, int fingerId = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(moveFrames, 1);
        Frame(new Touch(fingerId, from, Vector2.Zero, TouchPhase.Began));
        var step = (to - from) / moveFrames;
        for (var i = 1; i <= moveFrames; i++)
        {
            Frame(new Touch(fingerId, from + step * i, step, TouchPhase.Moved));
        }
        return Frame(new Touch(fingerId, to, Vector2.Zero, TouchPhase.Ended));
    }

    public void Fill(List<Touch> touches)
    {
        if (_frames.TryDequeue(out var frame))
        {
            touches.AddRange(frame);
        }
    }
}
