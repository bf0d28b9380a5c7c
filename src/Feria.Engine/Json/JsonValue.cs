using System.Buffers;
using System.Text;
using System.Text.Json;
using Feria.Engine.Errors;

namespace Feria.Engine.Json;

/// <summary>
/// A parsed JSON value with indexed access, as the content record readers use it.
/// JSON null is a value of its own (<see cref="IsNull"/>), so a member holding null is told apart from an
/// absent one (a <see cref="MissingKeyException"/>); any use of a null value's content is a
/// <see cref="MissingObjectException"/>. Asking a value for something its JSON type lacks is a
/// <see cref="JsonTypeException"/>.
/// </summary>
public abstract class JsonValue
{
    private protected JsonValue() { }

    public abstract JsonKind Kind { get; }

    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>Parses a whole JSON text once. Malformed or empty text throws <see cref="JsonException"/>.</summary>
    public static JsonValue Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var document = JsonDocument.Parse(text);
        return From(document.RootElement);
    }

    /// <summary>The member under <paramref name="key"/> of an object.</summary>
    public virtual JsonValue this[string key] => throw WrongKind($"look up the member '{key}'", "an object");

    /// <summary>The element at <paramref name="index"/> of an array.</summary>
    public virtual JsonValue this[int index] => throw WrongKind($"take the element {index}", "an array");

    /// <summary>Members of an object or elements of an array; a string, number or boolean has no count.</summary>
    public virtual int Count => throw WrongKind("count the members", "an object or an array");

    /// <summary>The members of an object, in the order written (a repeated key keeps its first place and its last value).</summary>
    public virtual IEnumerable<KeyValuePair<string, JsonValue>> Members => throw WrongKind("list the members", "an object");

    /// <summary>The elements of an array, in order.</summary>
    public virtual IReadOnlyList<JsonValue> Elements => throw WrongKind("list the elements", "an array");

    /// <summary>A number as a 32-bit integer: integers as they are, reals cut toward zero; out of range is an <see cref="OverflowException"/>.</summary>
    public virtual int ToInt32() => throw WrongKind("convert it to an integer", "a number");

    /// <summary>A string's characters, or a number's text as written in the JSON.</summary>
    public virtual string ToText() => throw WrongKind("convert it to text", "a string or a number");

    /// <summary>Text for log lines: a string's characters, a number as written, true/false/null, containers as compact JSON.</summary>
    public override string ToString()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
            WriteTo(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal abstract void WriteTo(Utf8JsonWriter writer);

    private protected virtual Exception WrongKind(string action, string expected)
        => new JsonTypeException($"Cannot {action}: the JSON value is {Describe(Kind)}, not {expected}.");

    private static string Describe(JsonKind kind) => kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.String => "a string",
        JsonKind.Number => "a number",
        JsonKind.Boolean => "a boolean",
        _ => "null",
    };

    private static JsonValue From(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => new JsonObjectValue(ReadMembers(element)),
        JsonValueKind.Array => new JsonArrayValue([.. element.EnumerateArray().Select(From)]),
        JsonValueKind.String => new JsonStringValue(element.GetString()!),
        JsonValueKind.Number => new JsonNumberValue(element.GetRawText()),
        JsonValueKind.True => JsonBooleanValue.True,
        JsonValueKind.False => JsonBooleanValue.False,
        _ => JsonNullValue.Instance,
    };

    private static OrderedDictionary<string, JsonValue> ReadMembers(JsonElement element)
    {
        var members = new OrderedDictionary<string, JsonValue>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
            members[property.Name] = From(property.Value);
        return members;
    }
}
