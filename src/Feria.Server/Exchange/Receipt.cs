using System.Text.Json.Serialization;

namespace Feria.Server.Exchange;

/// <summary>The upload script's answer; the app logs it and reads nothing from it.</summary>
public sealed record Receipt([property: JsonPropertyName("estado")] string State)
{
    public static readonly Receipt Instance = new("recibido");

    /// <summary>The answer as sent, serialised once.</summary>
    public static readonly byte[] Json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(Instance);
}
