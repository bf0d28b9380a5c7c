using System.Text.Json.Serialization;

namespace Feria.Server.Exchange;

/// <summary>The fetch script's answer: {"data": {...}}, with the members the app reads for the item's kind.</summary>
public sealed record ContentRecord([property: JsonPropertyName("data")] IReadOnlyDictionary<string, object?> Data)
{
    public static readonly ContentRecord Empty = new(new Dictionary<string, object?>());
}
