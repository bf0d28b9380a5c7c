/*
 * Holds a parsed JSON object: lookup, count and writing use the ordered dictionary directly, and
 * callers who list the members get a read-only view of it.
 */
using System.Collections.ObjectModel;
using System.Text.Json;
using Feria.Engine.Errors;

namespace Feria.Engine.Json;

internal sealed class JsonObjectValue(OrderedDictionary<string, JsonValue> members) : JsonValue
{
    private readonly ReadOnlyDictionary<string, JsonValue> _readOnlyMembers = new(members);

    public override JsonKind Kind => JsonKind.Object;

    public override JsonValue this[string key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            // ReadMembers builds the dictionary with the ordinal comparer, so "id" does not find
            // "Id".
            return members.TryGetValue(key, out var value) ? value : throw MissingKeyException.For(key);
        }
    }

    public override int Count => members.Count;

    public override IEnumerable<KeyValuePair<string, JsonValue>> Members => _readOnlyMembers;

    internal override void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        // Enumeration follows insertion order, so the members are written in the order they were
        // parsed.
        foreach (var (key, value) in members)
        {
            writer.WritePropertyName(key);
            value.WriteTo(writer);
        }
        writer.WriteEndObject();
    }
}
