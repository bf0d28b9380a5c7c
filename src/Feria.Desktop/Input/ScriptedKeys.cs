namespace Feria.Desktop.Input;

/// <summary>Keys a script holds down for a number of frames; without a window, the only keyboard there is.</summary>
public sealed class ScriptedKeys : IKeyboard
{
    private readonly Dictionary<Key, int> _held = [];

    /// <summary>Frames until every held key is up again.</summary>
    public int QueuedFrames => _held.Count == 0 ? 0 : _held.Values.Max();

    public void Hold(Key key, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        _held[key] = Math.Max(frames, _held.GetValueOrDefault(key));
    }

    public bool IsDown(Key key) => _held.ContainsKey(key);

    /// <summary>One frame has passed with the keys held.</summary>
    public void FramePassed()
    {
        foreach (var key in _held.Keys.ToArray())
        {
            if (--_held[key] == 0)
            {
                _held.Remove(key);
            }
        }
    }
}
