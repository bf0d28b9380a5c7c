using System.Globalization;
using System.Text.Json;
using Feria.Engine.Errors;
using Feria.Engine.Json;

namespace Feria.App.Content;

/// <summary>
/// The model settings descriptor as parsed: reads of its members with the error kinds model set-up expects.
/// An absent or null member the set-up needs is a missing-object error, an absent member of a nested object a
/// missing-key error, a value of another kind a type error.
/// </summary>
internal sealed class ModelDescriptor
{
    private readonly Dictionary<string, object?> _members;

    private ModelDescriptor(Dictionary<string, object?> members) => _members = members;

    /// <summary>Text that does not parse, or whose top level is no object, is a missing-object error.</summary>
    public static ModelDescriptor Parse(string text)
    {
        object? parsed;
        try
        {
            parsed = JsonDictionaryParser.Parse(text);
        }
        catch (JsonException error)
        {
            throw new MissingObjectException("The model settings are no JSON: " + error.Message, error);
        }
        return new ModelDescriptor(parsed as Dictionary<string, object?>
            ?? throw new MissingObjectException("The model settings are no JSON object."));
    }

    /// <summary>Present with true; absent, null and false all read false.</summary>
    public bool IsOn(string key) => _members.TryGetValue(key, out var value) && value switch
    {
        null => false,
        bool on => on,
        _ => throw new JsonTypeException($"The setting '{key}' is no boolean."),
    };

    /// <summary>The member's text form: a string as it is, a number as written.</summary>
    public string Text(string key) => TextOf(Required(key));

    public float Number(string key) => float.Parse(Text(key), NumberStyles.Float, CultureInfo.CurrentCulture);

    public Dictionary<string, object?> Object(string key) => Required(key) as Dictionary<string, object?>
        ?? throw new JsonTypeException($"The setting '{key}' is no object.");

    public static bool Boolean(Dictionary<string, object?> owner, string key)
        => Member(owner, key) as bool? ?? throw new JsonTypeException($"The setting '{key}' is no boolean.");

    /// <summary>The texts of a nested list; a member that is no list is a missing-object error.</summary>
    public static IEnumerable<string> Texts(Dictionary<string, object?> owner, string key)
    {
        var list = Member(owner, key) as List<object?> ?? throw new MissingObjectException($"The setting '{key}' is no list.");
        return list.Select(item => item as string ?? throw new JsonTypeException($"An element of '{key}' is no text."));
    }

    private object Required(string key)
        => _members.TryGetValue(key, out var value) && value is not null ? value : throw new MissingObjectException($"The setting '{key}' is missing.");

    private static object? Member(Dictionary<string, object?> owner, string key)
        => owner.TryGetValue(key, out var value) ? value : throw MissingKeyException.For(key);

    private static string TextOf(object value) => value switch
    {
        string text => text,
        double real => real.ToString("R", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
