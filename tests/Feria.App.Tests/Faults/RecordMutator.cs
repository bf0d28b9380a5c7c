/*
 * Turns valid content records into damaged ones for fuzzing. Record picks a valid text and either
 * cuts it short or parses it and passes the tree through Mutate one to three times, each pass
 * working on the result of the one before. Mutate picks a node with Descendants, builds a
 * replacement and puts it in through Remove or Replace. Each call makes its own Random from the
 * seed and the index, so a record does not depend on those made earlier; adding or reordering
 * draws changes what an index yields.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Feria.App.Tests.Faults;

/// <summary>
/// Content records mutated at random from valid ones: members dropped, types changed, nulls, huge numbers, deep
/// nesting, long strings, unicode, "../" in addresses and file names, addresses with upper-case schemes, and texts
/// cut short; each sent under a charset of its own, some no reader decodes. Record i of a seed is always the same
/// text and charset, so a failing one can be replayed alone.
/// </summary>
internal sealed class RecordMutator(IReadOnlyList<string> validRecords, int seed)
{
    /// <summary>
    /// These go in as JSON strings, so "10", "true" and "null" test text where a number, a boolean
    /// or a null might be expected.
    /// </summary>
    private static readonly string[] Strange =
    [
        "", " ", "ñandú café 日本語 🦜 مرحبا", "e\u0301\u200d\u202e", "\u0000", "\ud83d", "\\", "\"", "null",
        "10", "10.9", "-0.5", "1e3", "true", "{\"data\":{}}", "<html>", "%00", "CON", "nul.png",
    ];

    /// <summary>
    /// Each entry is parsed as JSON and so must be a valid number literal. Parsing keeps the
    /// spelling, which matters for 1e400, too big for a double, and for 10.0, 11e0 and 12E+0, which
    /// are plain 10, 11 and 12 written unusually.
    /// </summary>
    private static readonly string[] HugeNumbers =
    [
        "1e400", "-1e400", "2147483648", "-2147483649", "9223372036854775808", "1e-400", "0.0000000001",
        "123456789012345678901234567890123456789", "10.0", "11e0", "12E+0", "-0",
    ];

    private static readonly string[] EscapingNames =
    [
        "../../../../tmp/fuera.png", "..", ".", "/", "..\\..\\fuera.png", "a/../../fuera.png", "%2e%2e%2ffuera.png",
        "/etc/passwd", "C:\\Windows\\fuera.png", "fuera.png\u0000.txt", "..%2F..%2Ffuera.png", "....//....//fuera.png",
        "file:///etc/passwd", "javascript:alert(1)", "http://", "https://127.0.0.1:1/", "http://[::1", "?", "#",
    ];

    /// <summary>
    /// Repeated entries act as weights: the first spelling fills four of the ten slots.
    /// </summary>
    private static readonly string[] Charsets = ["utf-8", "utf-8", "utf-8", "utf-8", "UTF-8", "\"utf-8\"", "utf-7", "nonsense", "", "iso-8859-1"];

    /// <summary>The charset the server declares for record <paramref name="index"/>.</summary>
    public string Charset(int index) => Charsets[new Random(HashCode.Combine(seed, index, "charset")).Next(Charsets.Length)];

    /// <summary>
    /// One record in twenty is cut as raw text; the others stay well-formed JSON, because they are
    /// changed as a tree and written out again.
    /// </summary>
    public string Record(int index)
    {
        var random = new Random(HashCode.Combine(seed, index));
        var text = validRecords[random.Next(validRecords.Count)];
        if (random.Next(20) == 0)
        {
            return Cut(text, random);
        }
        var root = JsonNode.Parse(text)!;
        var mutations = 1 + random.Next(3);
        for (var i = 0; i < mutations; i++)
        {
            root = Mutate(root, random);
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// The length drawn is 0 to Length - 1, so at least one character goes and the result may be
    /// empty.
    /// </summary>
    private static string Cut(string text, Random random) => text[..random.Next(text.Length)];

    private JsonNode Mutate(JsonNode root, Random random)
    {
        // The root is in the list, so there is always something to pick. JSON nulls are not, so a
        // member already set to null changes again only through a node above it.
        var values = Descendants(root).ToList();
        var target = values[random.Next(values.Count)];
        // Operations 8 and 9 share the last arm, which makes escaping addresses twice as likely as
        // any other single operation.
        var operation = random.Next(10);
        var replacement = operation switch
        {
            0 or 1 => null, // dropped, or JSON null
            2 => OtherType(target, random),
            3 => JsonNode.Parse(HugeNumbers[random.Next(HugeNumbers.Length)]),
            4 => Nested(random.Next(2) == 0 ? 8 : 70, random),
            5 => JsonValue.Create(new string("añ日/.x"[random.Next(6)], 1 + random.Next(20_000))),
            6 => JsonValue.Create(Strange[random.Next(Strange.Length)]),
            7 => JsonValue.Create(UpperScheme(target, random)),
            _ => JsonValue.Create(EscapingAddress(target, random)),
        };
        // The root has no parent to edit, so a new object takes its place: empty when dropped,
        // otherwise with the replacement under "data". The root therefore remains an object for
        // the next pass.
        if (target == root)
        {
            return operation == 0 ? new JsonObject() : new JsonObject { ["data"] = replacement };
        }
        var parent = target.Parent!;
        if (operation == 0)
        {
            Remove(parent, target);
        }
        else
        {
            Replace(parent, target, replacement);
        }
        return root;
    }

    /// <summary>
    /// Yields the node itself, then its children depth first. A JSON null is a null reference in
    /// this tree, and OfType filters it out.
    /// </summary>
    private static IEnumerable<JsonNode> Descendants(JsonNode node)
    {
        yield return node;
        var children = node switch
        {
            JsonObject obj => obj.Select(static member => member.Value),
            JsonArray array => array.AsEnumerable(),
            _ => [],
        };
        foreach (var child in children.OfType<JsonNode>())
        {
            foreach (var descendant in Descendants(child))
            {
                yield return descendant;
            }
        }
    }

    /// <summary>
    /// Draw 0 swaps text and number, so 10 becomes "10" and a string becomes 10. Draws 1 and 2 give
    /// an array or an object whatever the target is, and the remaining cases a boolean.
    /// </summary>
    private static JsonNode? OtherType(JsonNode target, Random random) => (target.GetValueKind(), random.Next(4)) switch
    {
        (System.Text.Json.JsonValueKind.String, 0) => JsonValue.Create(10),
        (System.Text.Json.JsonValueKind.Number, 0) => JsonValue.Create(target.ToJsonString()),
        (_, 1) => new JsonArray(JsonValue.Create(1), JsonValue.Create("dos")),
        (_, 2) => new JsonObject { ["AwarenessType"] = 10 },
        _ => JsonValue.Create(random.Next(2) == 0),
    };

    /// <summary>
    /// Wraps a string in the given number of arrays or "data" objects. Of the depths used, 70
    /// passes the default limit of 64 in System.Text.Json readers and 8 stays below it.
    /// </summary>
    private static JsonNode Nested(int depth, Random random)
    {
        JsonNode node = JsonValue.Create("fondo");
        for (var i = 0; i < depth; i++)
        {
            node = random.Next(2) == 0 ? new JsonArray(node) : new JsonObject { ["data"] = node };
        }
        return node;
    }

    /// <summary>An address that tries to climb out of its folder, on the record's own server when it had one.</summary>
    private static string EscapingAddress(JsonNode target, Random random)
    {
        var name = EscapingNames[random.Next(EscapingNames.Length)];
        var original = target.GetValueKind() == System.Text.Json.JsonValueKind.String ? target.GetValue<string>() : "";
        var folder = original.LastIndexOf('/') is var slash and > 0 && original.StartsWith("http", StringComparison.Ordinal)
            ? original[..(slash + 1)] : "";
        return random.Next(3) == 0 ? name : folder + name;
    }

    /// <summary>The address with its scheme in capitals or mixed case, as QR codes and careless exhibitors write them.</summary>
    private static string UpperScheme(JsonNode target, Random random)
    {
        var original = target.GetValueKind() == System.Text.Json.JsonValueKind.String ? target.GetValue<string>() : "http://feria.example/a";
        var colon = original.IndexOf("://", StringComparison.Ordinal);
        if (colon <= 0)
        {
            return "HTTPS://" + original;
        }
        var scheme = original[..colon];
        var bent = random.Next(2) == 0 ? scheme.ToUpperInvariant() : string.Concat(scheme.Select((c, i) => i % 2 == 0 ? char.ToUpperInvariant(c) : c));
        return bent + original[colon..];
    }

    private static void Remove(JsonNode parent, JsonNode child)
    {
        if (parent is JsonObject obj)
        {
            // An object removes by name, so the key is looked up by node identity; equal values
            // under other keys are left alone.
            obj.Remove(obj.First(member => member.Value == child).Key);
        }
        else
        {
            ((JsonArray)parent).Remove(child);
        }
    }

    private static void Replace(JsonNode parent, JsonNode child, JsonNode? replacement)
    {
        if (parent is JsonObject obj)
        {
            // A null replacement keeps the key and writes JSON null, unlike Remove, which drops
            // the member.
            obj[obj.First(member => member.Value == child).Key] = replacement;
        }
        else
        {
            var array = (JsonArray)parent;
            array[array.IndexOf(child)] = replacement;
        }
    }

    /// <summary>
    /// Shows at most 400 characters of the record, since a single mutated string can run to 20,000.
    /// </summary>
    public static string Describe(int seed, int index, string record)
        => new StringBuilder().Append("record ").Append(index).Append(" of seed ").Append(seed).Append(": ")
            .Append(record.Length > 400 ? record[..400] + "…" : record).ToString();
}
