namespace Feria.Engine.Animation;

/// <summary>
/// Which clip a model plays: named integer parameters with their starting values, and rules "parameter = value
/// plays clip" tried in the order they were added; when none holds, the entry clip plays.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> _parameters = [];
    private readonly List<(string Parameter, int Value, AnimationClip Clip)> _rules = [];

    public AnimationClip? EntryClip { get; private set; }

    public IReadOnlyDictionary<string, int> Parameters => _parameters;

    public AnimatorController WithParameter(string name, int initialValue = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters[name] = initialValue;
        return this;
    }

    public AnimatorController WithEntry(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EntryClip = clip;
        return this;
    }

    public AnimatorController When(string parameter, int value, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_parameters.ContainsKey(parameter))
        {
            throw new ArgumentException($"The controller has no parameter '{parameter}'.", nameof(parameter));
        }
        _rules.Add((parameter, value, clip));
        return this;
    }

    /// <summary>The clip for these parameter values.</summary>
    public AnimationClip? ClipFor(IReadOnlyDictionary<string, int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (parameter, value, clip) in _rules)
        {
            if (values.TryGetValue(parameter, out var current) && current == value)
            {
                return clip;
            }
        }
        return EntryClip;
    }
}
