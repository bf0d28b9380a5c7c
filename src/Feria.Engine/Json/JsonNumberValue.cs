using System.Globalization;
using System.Text.Json;

namespace Feria.Engine.Json;

/// <summary>A number kept as written, so its text is exactly the record's and no precision is lost before conversion.</summary>
internal sealed class JsonNumberValue(string rawText) : JsonValue
{
    public override JsonKind Kind => JsonKind.Number;

    public override int ToInt32()
    {
        if (int.TryParse(rawText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            return whole;
        // Fails only beyond decimal's range, which is far beyond int's.
        if (decimal.TryParse(rawText, NumberStyles.Float, CultureInfo.InvariantCulture, out var real))
        {
            var truncated = decimal.Truncate(real);
            if (truncated is >= int.MinValue and <= int.MaxValue)
                return (int)truncated;
        }
        throw new OverflowException($"The JSON number {rawText} is outside the range of a 32-bit integer.");
    }

    public override string ToText() => rawText;

    public override string ToString() => rawText;

    internal override void WriteTo(Utf8JsonWriter writer) => writer.WriteRawValue(rawText, skipInputValidation: true);
}
