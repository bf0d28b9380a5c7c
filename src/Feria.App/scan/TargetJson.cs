using System.Text.Json;
using System.Text.Json.Serialization;

namespace Feria.App.Scan;

/// <summary>The last scanned code as a JSON object with its one member "code".</summary>
public sealed class TargetJson
{
    public string code = "";

    /// <summary>One object, no blanks: {"code":"…"}.</summary>
    public string ToCompactJson() => JsonSerializer.Serialize(this, TargetJsonContext.Default.TargetJson);
}

/// <summary>Written by generated code: reflection would compile its accessors on the main thread at the first code read.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(TargetJson))]
internal sealed partial class TargetJsonContext : JsonSerializerContext;
