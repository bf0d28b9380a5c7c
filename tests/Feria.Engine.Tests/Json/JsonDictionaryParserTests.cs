/*
 * Checks how JSON text becomes plain .NET values: objects turn into dictionaries, arrays into
 * lists, and scalars into string, bool, long, double or null. One test reads a whole settings
 * descriptor, and the others pin number types, array order, repeated keys and malformed input.
 * Exact types are asserted throughout, because callers receive a bare object and have to cast it.
 */
using System.Text.Json;
using Feria.Engine.Json;

namespace Feria.Engine.Tests.Json;

public class JsonDictionaryParserTests
{
    [Fact]
    public void A_settings_descriptor_comes_out_as_dictionaries_lists_and_plain_values()
    {
        var parsed = JsonDictionaryParser.Parse("""
            {
              "zoomIsActive": true,
              "zoomSpeed": 0.5,
              "mainGameObject": "Robot",
              "rotateObjectWhitTouch": false,
              "touchRotateAxys": { "x": false, "y": true, "z": false },
              "clickAssetBundle": null,
              "clickThisObjectAndAnimate": { "collidersNames": ["Arm", "Head"] },
              "version": 3
            }
            """);

        var settings = Assert.IsType<Dictionary<string, object?>>(parsed);
        // Keys must come out in the order they were written, and this comparison is
        // order-sensitive.
        Assert.Equal(
            ["zoomIsActive", "zoomSpeed", "mainGameObject", "rotateObjectWhitTouch", "touchRotateAxys",
             "clickAssetBundle", "clickThisObjectAndAnimate", "version"],
            settings.Keys);
        Assert.Equal(true, settings["zoomIsActive"]);
        Assert.Equal(0.5, Assert.IsType<double>(settings["zoomSpeed"]));
        Assert.Equal("Robot", settings["mainGameObject"]);
        Assert.Equal(false, settings["rotateObjectWhitTouch"]);
        Assert.Equal(true, Assert.IsType<Dictionary<string, object?>>(settings["touchRotateAxys"])["y"]);
        // A null member is kept as a key with a null value, so it can be told apart from an absent
        // one.
        Assert.True(settings.ContainsKey("clickAssetBundle"));
        Assert.Null(settings["clickAssetBundle"]);
        var animate = Assert.IsType<Dictionary<string, object?>>(settings["clickThisObjectAndAnimate"]);
        Assert.Equal(["Arm", "Head"], Assert.IsType<List<object?>>(animate["collidersNames"]));
        Assert.Equal(3L, Assert.IsType<long>(settings["version"]));
    }

    /// <summary>
    /// The notation decides the type: "10.0" and "1e2" are whole numbers but become double.
    /// 9223372036854775807 is the largest long, so one more falls back to double even though it is
    /// written as an integer. A quoted "1.5" stays a string.
    /// </summary>
    public static TheoryData<string, object?> Scalars => new()
    {
        { "42", 42L },
        { "-7", -7L },
        { "9223372036854775807", long.MaxValue },
        { "9223372036854775808", 9223372036854775808d },
        { "10.0", 10d },
        { "1e2", 100d },
        { "-0.25", -0.25 },
        { "\"1.5\"", "1.5" },
        { "false", false },
        { "null", null },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Numbers_are_long_when_written_as_integers_else_double(string json, object? expected)
    {
        var parsed = JsonDictionaryParser.Parse(json);

        Assert.Equal(expected, parsed);
        // Comparing the types as well makes the choice between long and double part of the check;
        // for JSON null both sides are null.
        Assert.Equal(expected?.GetType(), parsed?.GetType());
    }

    /// <summary>
    /// Empty arrays and objects become empty collections, not null.
    /// </summary>
    [Fact]
    public void Arrays_keep_order_and_mixed_element_types()
        => Assert.Equal(
            new List<object?> { 1L, "a", null, new List<object?>(), new Dictionary<string, object?>() },
            Assert.IsType<List<object?>>(JsonDictionaryParser.Parse("[1, \"a\", null, [], {}]")));

    /// <summary>
    /// The third pair overwrites the value of "a" from 1 to 3 but does not move the key behind "b".
    /// </summary>
    [Fact]
    public void A_repeated_key_keeps_its_first_place_and_its_last_value()
    {
        var parsed = Assert.IsType<Dictionary<string, object?>>(JsonDictionaryParser.Parse("{\"a\":1,\"b\":2,\"a\":3}"));

        Assert.Equal(["a", "b"], parsed.Keys);
        Assert.Equal(3L, parsed["a"]);
    }

    /// <summary>
    /// "[1e400]" is valid JSON grammar, but the number is beyond double's range and must be refused
    /// rather than become infinity. ThrowsAny also accepts exception types derived from
    /// JsonException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"zoomIsActive\": tru}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1e400]")]
    public void Malformed_text_fails_with_a_parse_error(string text)
        => Assert.ThrowsAny<JsonException>(() => JsonDictionaryParser.Parse(text));
}
