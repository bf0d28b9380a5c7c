/*
 * Represents JSON true and false by two shared instances; the private constructor prevents others,
 * so parsing a boolean creates no new value.
 */
using System.Text.Json;

namespace Feria.Engine.Json;

internal sealed class JsonBooleanValue : JsonValue
{
    public static readonly JsonBooleanValue True = new(true);
    public static readonly JsonBooleanValue False = new(false);

    private readonly bool _value;

    private JsonBooleanValue(bool value) => _value = value;

    public override JsonKind Kind => JsonKind.Boolean;

    internal override void WriteTo(Utf8JsonWriter writer) => writer.WriteBooleanValue(_value);
}
