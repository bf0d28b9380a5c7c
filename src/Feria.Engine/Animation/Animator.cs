using Feria.Engine.Scenes;

namespace Feria.Engine.Animation;

/// <summary>
/// Plays the clips a controller picks from named integer parameters. Setting a parameter starts the picked clip
/// from its beginning when it is another clip than the one playing, or when the one playing has ended.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private Dictionary<string, int> _values = [];

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = value is null ? [] : new Dictionary<string, int>(value.Parameters);
            Play(value?.ClipFor(_values));
        }
    }

    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public double ClipTime { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool HasParameter(string name) => _values.ContainsKey(name);

    /// <summary>The parameter's value; 0 for a parameter the controller does not have.</summary>
    public int GetInteger(string name) => _values.GetValueOrDefault(name);

    /// <summary>A parameter the controller does not have is left alone, with a warning.</summary>
    public void SetInteger(string name, int value)
    {
        if (!_values.ContainsKey(name))
        {
            Log.Warning($"The animator of '{Name}' has no parameter '{name}'.");
            return;
        }
        _values[name] = value;
        var clip = _controller!.ClipFor(_values);
        if (!ReferenceEquals(clip, CurrentClip) || !IsPlaying)
        {
            Play(clip);
        }
    }

    public override void Update()
    {
        if (!IsPlaying || CurrentClip is not { } clip)
        {
            return;
        }
        ClipTime += Time.Delta;
        if (ClipTime < clip.Duration)
        {
            return;
        }
        if (clip.Loop && clip.Duration > 0)
        {
            ClipTime %= clip.Duration;
        }
        else
        {
            ClipTime = clip.Duration;
            IsPlaying = false;
        }
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _values = new Dictionary<string, int>(_values);
    }

    private void Play(AnimationClip? clip)
    {
        CurrentClip = clip;
        ClipTime = 0;
        IsPlaying = clip is not null;
    }
}
