using System.Text.Json.Serialization;

namespace Feria.Server.Hosting;

/// <summary>The JSON body of every refused request: {"error": "..."} in Spanish.</summary>
public sealed record ErrorBody([property: JsonPropertyName("error")] string Error);
