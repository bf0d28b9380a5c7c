using System.Text.Json;
using Feria.Engine.Json;

namespace Feria.App.Core;

/// <summary>What a content record holds, read without failing: whether it can be shown, its content kind, its picture, its name.</summary>
public static class RecordShape
{
    /// <summary>The record's "data" object; none when the text is no JSON, has no "data" or its "data" is no object.</summary>
    public static JsonValue? DataOf(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        try
        {
            var record = JsonValue.Parse(body);
            return record.Kind == JsonKind.Object && record.Members.FirstOrDefault(m => m.Key == "data").Value is { Kind: JsonKind.Object } data
                ? data
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Why the AR road cannot show the record at all (in the log's words); none when its readers can take it: a
    /// page that is no JSON, a record without an object under "data", a content kind that is no number.
    /// </summary>
    public static string? WhyUnshowable(string body)
    {
        if (DataOf(body) is not { } data)
        {
            return "its \"data\" is no JSON object";
        }
        return Member(data, "AwarenessType") is { } kind && kind.Kind != JsonKind.Number ? "its \"AwarenessType\" is no number" : null;
    }

    /// <summary>Whether the record names a content kind ("AwarenessType"), the AR controller's to show.</summary>
    public static bool HasContentKind(string body) => DataOf(body) is { } data && Member(data, "AwarenessType") is not null;

    /// <summary>The record's picture address ("AssetJPG"); none when it has no text there.</summary>
    public static string? PictureOf(string body) => TextOf(body, "AssetJPG");

    /// <summary>The product's name ("name"), which the server adds to a product's record; none when it has no text there.</summary>
    public static string? NameOf(string body) => TextOf(body, "name");

    private static string? TextOf(string body, string key) =>
        DataOf(body) is { } data && Member(data, key) is { Kind: JsonKind.String } text && text.ToText().Length > 0
            ? text.ToText()
            : null;

    private static JsonValue? Member(JsonValue data, string key) => data.Members.FirstOrDefault(m => m.Key == key).Value;
}
