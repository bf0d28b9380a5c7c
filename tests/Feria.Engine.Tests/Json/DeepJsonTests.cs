using System.Text.Json;
using Feria.Engine.Animation;
using Feria.Engine.Bundles;
using Feria.Engine.Json;

namespace Feria.Engine.Tests.Json;

/// <summary>
/// JSON nested far deeper than any record, descriptor or manifest needs, as a fake server or a hostile bundle
/// could send it: every reader refuses it as malformed (the parser stops at 64 levels) on a small stack.
/// </summary>
public sealed class DeepJsonTests
{
    private static readonly string Deep = string.Concat(Enumerable.Repeat("{\"data\":[", 100_000)) + "1"
        + string.Concat(Enumerable.Repeat("]}", 100_000));

    public static TheoryData<string, Action<string>> Readers => new()
    {
        { "content records", text => JsonValue.Parse(text) },
        { "plain values", text => JsonDictionaryParser.Parse(text) },
        { "animator descriptors", text => AnimatorDescription.Parse(text) },
        { "bundle manifests", text => BundleManifest.Parse(text) },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_hundred_thousand_levels_are_refused_as_malformed_without_recursing_into_them(string reader, Action<string> read)
    {
        Exception? error = null;
        var thread = new Thread(() => error = Record.Exception(() => read(Deep)), maxStackSize: 256 * 1024);

        thread.Start();
        thread.Join();

        Assert.True(error is JsonException or FormatException, $"{reader}: {error}");
    }
}
