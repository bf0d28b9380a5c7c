using System.Text.Json;
using Feria.Engine.Errors;

namespace Feria.Engine.Json;

/// <summary>JSON null: "no value". Anything asked of it is a missing-object error, whatever was asked.</summary>
internal sealed class JsonNullValue : JsonValue
{
    public static readonly JsonNullValue Instance = new();

    private JsonNullValue() { }

    public override JsonKind Kind => JsonKind.Null;

    internal override void WriteTo(Utf8JsonWriter writer) => writer.WriteNullValue();

    private protected override Exception WrongKind(string action, string expected)
        => new MissingObjectException($"Cannot {action}: the JSON value is null.");
}
