/*
 * Holds a parsed JSON array: indexing, counting and writing go straight to the element array,
 * while callers who list the elements get a read-only wrapper over that same array.
 */
using System.Collections.ObjectModel;
using System.Text.Json;

namespace Feria.Engine.Json;

internal sealed class JsonArrayValue(JsonValue[] elements) : JsonValue
{
    private readonly ReadOnlyCollection<JsonValue> _readOnlyElements = Array.AsReadOnly(elements);

    public override JsonKind Kind => JsonKind.Array;

    public override JsonValue this[int index]
    {
        get
        {
            // Valid indexes run from 0 to Length - 1, so an empty array refuses even 0 with
            // ArgumentOutOfRangeException.
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, elements.Length);
            return elements[index];
        }
    }

    public override int Count => elements.Length;

    public override IReadOnlyList<JsonValue> Elements => _readOnlyElements;

    internal override void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartArray();
        foreach (var element in elements)
            element.WriteTo(writer);
        writer.WriteEndArray();
    }
}
