using System.Text.Json;

namespace Feria.Engine.Json;

/// <summary>
/// Turns JSON text into plain .NET values: objects into <see cref="Dictionary{TKey, TValue}"/> of string to value
/// (members in the order written; a repeated key keeps its first place and its last value), arrays into
/// <see cref="List{T}"/>, numbers written as integers that fit into <see cref="long"/>, other numbers into
/// <see cref="double"/>, true/false into <see cref="bool"/>, strings into <see cref="string"/>, null into null.
/// </summary>
public static class JsonDictionaryParser
{
    /// <summary>Malformed or empty text, or a number too large for a double, throws <see cref="JsonException"/>.</summary>
    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var document = JsonDocument.Parse(text);
        return Convert(document.RootElement);
    }

    private static object? Convert(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => ConvertObject(element),
        JsonValueKind.Array => element.EnumerateArray().Select(Convert).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => ConvertNumber(element),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private static Dictionary<string, object?> ConvertObject(JsonElement element)
    {
        var members = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
            members[property.Name] = Convert(property.Value);
        return members;
    }

    private static object ConvertNumber(JsonElement element)
    {
        if (element.TryGetInt64(out var whole))
            return whole;
        if (element.TryGetDouble(out var real) && double.IsFinite(real))
            return real;
        throw new JsonException($"The JSON number {element.GetRawText()} is outside the range of a double.");
    }
}
