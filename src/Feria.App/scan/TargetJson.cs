using System.Text.Json;

namespace Feria.App.Scan;

/// <summary>The last scanned code as a JSON object with its one member "code".</summary>
public sealed class TargetJson
{
    public string code = "";

    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true };

    /// <summary>One object, no blanks: {"code":"…"}.</summary>
    public string ToCompactJson() => JsonSerializer.Serialize(this, Compact);
}
