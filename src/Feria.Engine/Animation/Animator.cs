using Feria.Engine.Scenes;

namespace Feria.Engine.Animation;

/// <summary>
/// Plays the clips a controller picks from named integer parameters. Setting a parameter starts the picked clip
/// from its beginning when it is another clip than the one playing, or when the one playing has ended. A clip's
/// channels move the parts below this object every frame it plays.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private Dictionary<string, int> _values = [];
    private Dictionary<NodeChannel, Transform?> _targets = new(ReferenceEqualityComparer.Instance);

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
        if (ClipTime >= clip.Duration)
        {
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
        Pose(clip, ClipTime);
    }

    /// <summary>Sets every part the clip drives to its value at the time.</summary>
    private void Pose(AnimationClip clip, double time)
    {
        foreach (var channel in clip.Channels)
        {
            if (!_targets.TryGetValue(channel, out var target))
            {
                target = Resolve(channel.Path);
                _targets[channel] = target;
            }
            if (target is null)
            {
                continue;
            }
            var value = channel.Sample(time);
            switch (channel.Property)
            {
                case NodeProperty.Translation:
                    target.LocalPosition = new System.Numerics.Vector3(value.X, value.Y, value.Z);
                    break;
                case NodeProperty.Rotation:
                    target.LocalRotation = System.Numerics.Quaternion.Normalize(NodeChannel.AsRotation(value));
                    break;
                default:
                    target.LocalScale = new System.Numerics.Vector3(value.X, value.Y, value.Z);
                    break;
            }
        }
    }

    private Transform? Resolve(int[] path)
    {
        var node = Transform;
        foreach (var index in path)
        {
            if (index >= node.ChildCount)
            {
                return null;
            }
            node = node.GetChild(index);
        }
        return node;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _values = new Dictionary<string, int>(_values);
        _targets = new(ReferenceEqualityComparer.Instance);
    }

    private void Play(AnimationClip? clip)
    {
        CurrentClip = clip;
        ClipTime = 0;
        IsPlaying = clip is not null;
    }
}
