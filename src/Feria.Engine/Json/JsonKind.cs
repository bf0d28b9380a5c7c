namespace Feria.Engine.Json;

/// <summary>The JSON type of a <see cref="JsonValue"/>.</summary>
public enum JsonKind
{
    Object,
    Array,
    String,
    Number,
    Boolean,
    Null,
}
