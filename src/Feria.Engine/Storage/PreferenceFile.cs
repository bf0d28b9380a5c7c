/*
 * Converts between the key-value dictionary of PreferenceStore and its JSON text, without touching
 * the disk. Format and Parse accept the same two value types, int and string, so what one writes
 * the other reads back. PreferenceStore also compares Format's result with the last saved text to
 * skip needless writes, and treats a JsonException from Parse as an unreadable file.
 */
using System.Text.Json;

namespace Feria.Engine.Storage;

/// <summary>
/// The preference file's text: one JSON object whose members are the keys, each an integer or a string.
/// </summary>
internal static class PreferenceFile
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    public static string Format(IReadOnlyDictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its pending bytes into the buffer
        // before they are read below.
        using (var writer = new Utf8JsonWriter(buffer, Indented))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case int number:
                        writer.WriteNumber(key, number);
                        break;
                    case string text:
                        writer.WriteString(key, text);
                        break;
                    default:
                        throw new InvalidOperationException($"Preference '{key}' holds a {value.GetType().Name}.");
                }
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <exception cref="JsonException">The text is no such object, or is cut short.</exception>
    public static Dictionary<string, object> Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"The preferences are a JSON {document.RootElement.ValueKind}, not an object.");
        }
        // Ordinal comparison keeps keys that differ only in case apart.
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            // A repeated key keeps its last value. Numbers must fit an int: 42 is accepted, while
            // 1.5 and 3000000000 fail the guard and throw, as do true, null and nested values.
            values[member.Name] = member.Value.ValueKind switch
            {
                JsonValueKind.Number when member.Value.TryGetInt32(out var number) => number,
                JsonValueKind.String => member.Value.GetString()!,
                _ => throw new JsonException($"Preference '{member.Name}' is neither an integer nor a string."),
            };
        }
        return values;
    }
}
