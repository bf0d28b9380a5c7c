using System.Text.Json;
using System.Text.Json.Serialization;

namespace Feria.Engine.Animation;

/// <summary>
/// A controller as a bundle declares it: integer parameters with their starting values, an optional entry clip,
/// and states "parameter = value plays clip", naming the model's clips.
/// </summary>
public sealed record AnimatorDescription
{
    public const string DefaultParameter = "Value";

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public Dictionary<string, int> Parameters { get; init; } = [];

    public string? Entry { get; init; }

    public List<AnimatorState> States { get; init; } = [];

    /// <summary>Text that is no such description is a <see cref="FormatException"/>.</summary>
    public static AnimatorDescription Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<AnimatorDescription>(text, Json) ?? throw new FormatException("The animator description is empty.");
        }
        catch (JsonException error)
        {
            throw new FormatException($"The animator description is not valid: {error.Message}", error);
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>The controller over the model's clips; a state naming a clip the model lacks is a <see cref="FormatException"/>.</summary>
    public AnimatorController Build(IReadOnlyList<AnimationClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var controller = new AnimatorController();
        foreach (var (name, value) in Parameters)
        {
            controller.WithParameter(name, value);
        }
        if (Entry is not null)
        {
            controller.WithEntry(ClipNamed(clips, Entry, loop: true));
        }
        foreach (var state in States)
        {
            if (!Parameters.ContainsKey(state.Parameter))
            {
                throw new FormatException($"The state of clip '{state.Clip}' uses the parameter '{state.Parameter}', which is not declared.");
            }
            controller.When(state.Parameter, state.Value, ClipNamed(clips, state.Clip, state.Loop));
        }
        return controller;
    }

    /// <summary>The clip names a description would have to use.</summary>
    public IEnumerable<string> ClipNames() => States.Select(static s => s.Clip).Concat(Entry is null ? [] : [Entry]);

    private static AnimationClip ClipNamed(IReadOnlyList<AnimationClip> clips, string name, bool loop)
        => (clips.FirstOrDefault(c => c.Name == name) ?? throw new FormatException($"The model has no clip named '{name}'.")).Looping(loop);
}

public sealed record AnimatorState
{
    [JsonRequired]
    public string Parameter { get; init; } = "";

    [JsonRequired]
    public int Value { get; init; }

    [JsonRequired]
    public string Clip { get; init; } = "";

    public bool Loop { get; init; }
}
