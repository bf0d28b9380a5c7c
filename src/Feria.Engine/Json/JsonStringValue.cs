using System.Text.Json;

namespace Feria.Engine.Json;

/// <summary>
/// Keeps the unescaped characters: ToString returns them bare, where the base version would give
/// quoted, escaped JSON through WriteTo.
/// </summary>
internal sealed class JsonStringValue(string text) : JsonValue
{
    public override JsonKind Kind => JsonKind.String;

    public override string ToText() => text;

    public override string ToString() => text;

    internal override void WriteTo(Utf8JsonWriter writer) => writer.WriteStringValue(text);
}
