/*
 * Pins how a parsed JSON value answers when read as a number, text, count, member or element.
 * Three failures are kept apart: a value of the wrong kind gives JsonTypeException, a JSON null
 * gives MissingObjectException, and an absent key gives MissingKeyException. Later tests apply
 * these rules to whole content records, where "data" may have any shape. Text that is not JSON
 * fails earlier, in Parse, so the other tests begin from a value that parsed.
 */
using System.Text.Json;
using Feria.Engine.Errors;
using Feria.Engine.Json;

namespace Feria.Engine.Tests.Json;

public class JsonValueTests
{
    private static JsonValue Value(string json) => JsonValue.Parse(json);

    /// <summary>
    /// The fraction is dropped before the range matters: 2147483647.9 becomes 2147483647 and still
    /// fits, and -10.9 becomes -10, not -11.
    /// </summary>
    [Theory]
    [InlineData("10", 10)]
    [InlineData("10.9", 10)]
    [InlineData("-0.5", 0)]
    [InlineData("-10.9", -10)]
    [InlineData("1e2", 100)]
    [InlineData("1.5E-30", 0)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483647.9", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("-2147483648.9", int.MinValue)]
    public void Numbers_convert_to_int_cut_toward_zero(string json, int expected)
        => Assert.Equal(expected, Value(json).ToInt32());

    /// <summary>
    /// 2147483648 is one above the largest int and -2147483649 one below the smallest. 1e400 does
    /// not even fit a double, yet it must give the same overflow error.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("1e10")]
    [InlineData("123456789012345678901234567890123")]
    [InlineData("1e400")]
    public void Numbers_outside_int_range_are_an_overflow_not_a_wrap(string json)
        => Assert.Throws<OverflowException>(() => Value(json).ToInt32());

    /// <summary>
    /// Numbers keep their source spelling, so "1E2" does not turn into "100" and "-0.0" keeps its
    /// sign and decimal; strings have their escapes resolved.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("\"\"", "")]
    [InlineData("\"a\\u00f1\\\"b\"", "añ\"b")]
    [InlineData("10", "10")]
    [InlineData("10.5", "10.5")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("1E2", "1E2")]
    public void Strings_and_numbers_convert_to_text_as_written(string json, string expected)
        => Assert.Equal(expected, Value(json).ToText());

    /// <summary>
    /// Each row holds an operation, the JSON it is tried on and the exact exception expected. Null
    /// has its own error in every group it appears in. An index past the end of a real array is a
    /// range error, since the kind was right.
    /// </summary>
    public static TheoryData<string, string, Type> WrongKindConversions => new()
    {
        // to int: only numbers
        { "int", "\"10\"", typeof(JsonTypeException) },
        { "int", "true", typeof(JsonTypeException) },
        { "int", "{}", typeof(JsonTypeException) },
        { "int", "[]", typeof(JsonTypeException) },
        { "int", "null", typeof(MissingObjectException) },
        // to text: only strings and numbers
        { "text", "true", typeof(JsonTypeException) },
        { "text", "{\"a\":1}", typeof(JsonTypeException) },
        { "text", "[\"a\"]", typeof(JsonTypeException) },
        { "text", "null", typeof(MissingObjectException) },
        // count: only objects and arrays
        { "count", "\"ab\"", typeof(JsonTypeException) },
        { "count", "5", typeof(JsonTypeException) },
        { "count", "false", typeof(JsonTypeException) },
        { "count", "null", typeof(MissingObjectException) },
        // member lookup: only objects
        { "key", "[1]", typeof(JsonTypeException) },
        { "key", "\"a\"", typeof(JsonTypeException) },
        { "key", "null", typeof(MissingObjectException) },
        // element lookup: only arrays
        { "index", "{\"0\":1}", typeof(JsonTypeException) },
        { "index", "null", typeof(MissingObjectException) },
        { "index", "[]", typeof(ArgumentOutOfRangeException) },
        // enumeration
        { "members", "[1]", typeof(JsonTypeException) },
        { "elements", "{}", typeof(JsonTypeException) },
        { "members", "null", typeof(MissingObjectException) },
    };

    [Theory]
    [MemberData(nameof(WrongKindConversions))]
    public void Asking_a_value_for_what_its_type_lacks_fails_with_the_matching_error(string operation, string json, Type expected)
    {
        // Parsing happens outside the recorded action, so a parse failure cannot pass for the
        // expected error.
        var value = Value(json);
        // Properties and indexers are assigned to a discard because C# does not allow them as
        // statements on their own. ToList forces the enumeration, so an error raised only while
        // iterating is caught too.
        Action act = operation switch
        {
            "int" => () => value.ToInt32(),
            "text" => () => value.ToText(),
            "count" => () => _ = value.Count,
            "key" => () => _ = value["a"],
            "index" => () => _ = value[0],
            "members" => () => value.Members.ToList(),
            "elements" => () => value.Elements.ToList(),
            _ => throw new ArgumentException(operation),
        };
        // IsType demands the exact exception type, and fails as well when nothing was thrown and
        // Record.Exception returns null.
        Assert.IsType(expected, Record.Exception(act));
    }

    /// <summary>
    /// Covers what a server may send in place of a record: nothing, an HTML error page, a cut-off
    /// answer, single quotes, or extra text after a complete value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html><body>404 Not Found</body></html>")]
    [InlineData("{\"data\":")]
    [InlineData("{'data':{}}")]
    [InlineData("{\"data\":{}} trailing")]
    public void Text_that_is_not_json_fails_to_parse(string text)
        => Assert.ThrowsAny<JsonException>(() => JsonValue.Parse(text));

    /// <summary>
    /// The whole message is compared because it is shown to the user, so rewording it is a visible
    /// change.
    /// </summary>
    [Fact]
    public void Missing_key_message_is_the_runtime_style_description_shown_to_the_user()
    {
        var error = Assert.Throws<MissingKeyException>(() => Value("{\"other\":1}")["data"]);
        Assert.Equal("The given key 'data' was not present in the dictionary.", error.Message);
    }

    // What the readers meet at "data" in each shape a record can have: its count, then the "idTarget" lookup.
    public static TheoryData<string, object, object> DataShapes => new()
    {
        { "{\"data\":null}", typeof(MissingObjectException), typeof(MissingObjectException) },
        { "{\"data\":{}}", 0, typeof(MissingKeyException) },
        { "{\"data\":{\"idTarget\":7,\"x\":1}}", 2, "7" },
        { "{\"data\":[]}", 0, typeof(JsonTypeException) },
        { "{\"data\":[{\"idTarget\":7}]}", 1, typeof(JsonTypeException) },
        { "{\"data\":\"idTarget\"}", typeof(JsonTypeException), typeof(JsonTypeException) },
        { "{\"data\":12}", typeof(JsonTypeException), typeof(JsonTypeException) },
        { "{\"data\":true}", typeof(JsonTypeException), typeof(JsonTypeException) },
    };

    [Theory]
    [MemberData(nameof(DataShapes))]
    public void Data_member_shapes_give_a_count_or_the_matching_error(string record, object count, object idTarget)
    {
        // This lookup must succeed for every shape, even null: a present null member is returned
        // as a value and fails only when it is read further.
        var data = Value(record)["data"];

        // The two reads are judged separately because they can differ: an empty array has a count
        // of 0, but looking up "idTarget" in it is a type error.
        AssertOutcome(count, () => data.Count);
        AssertOutcome(idTarget, () => data["idTarget"].ToText());
    }

    /// <summary>
    /// The expected outcome is either a Type, meaning that the read must throw exactly that
    /// exception, or a plain value that the read must return.
    /// </summary>
    private static void AssertOutcome<T>(object expected, Func<T> read)
    {
        if (expected is Type errorType)
            Assert.IsType(errorType, Record.Exception(() => read()));
        else
            Assert.Equal(expected, read());
    }

    /// <summary>
    /// Zero, false, an empty string, an empty object and null are all values that could be mistaken
    /// for a missing member.
    /// </summary>
    [Theory]
    [InlineData("0", JsonKind.Number)]
    [InlineData("false", JsonKind.Boolean)]
    [InlineData("\"\"", JsonKind.String)]
    [InlineData("{}", JsonKind.Object)]
    [InlineData("null", JsonKind.Null)]
    public void A_present_member_is_told_apart_from_an_absent_one_whatever_it_holds(string idTarget, JsonKind kind)
    {
        // Doubled braces stand for single ones in an interpolated string, so an idTarget of 0
        // gives {"data":{"idTarget":0}}.
        var data = Value($"{{\"data\":{{\"idTarget\":{idTarget}}}}}")["data"];

        Assert.Equal(kind, data["idTarget"].Kind);
        Assert.Equal(kind == JsonKind.Null, data["idTarget"].IsNull);
        // The key differs only in its first letter's case, so lookups are case-sensitive.
        Assert.Throws<MissingKeyException>(() => data["IdTarget"]);
    }

    [Fact]
    public void A_content_record_reads_through_members_elements_and_top_level_count()
    {
        var record = Value("""
            {
              "data": {
                "idTarget": "57",
                "AwarenessType": 10,
                "AssetAndroid": "https://cdn.example/bundles/stand57",
                "AssetJPG": "https://cdn.example/img/logo.png?v=2",
                "AssetVideo": null
              },
              "products": ["a.png", "b.png"]
            }
            """);

        // Counts the direct members "data" and "products", not anything nested inside them.
        Assert.Equal(2, record.Count);
        var data = record["data"];
        Assert.Equal(10, data["AwarenessType"].ToInt32());
        Assert.Equal("https://cdn.example/bundles/stand57", data["AssetAndroid"].ToText());
        Assert.True(data["AssetVideo"].IsNull);
        // Members are enumerated in document order, null ones included.
        Assert.Equal(
            ["idTarget", "AwarenessType", "AssetAndroid", "AssetJPG", "AssetVideo"],
            data.Members.Select(member => member.Key));
        Assert.Equal(["a.png", "b.png"], record["products"].Elements.Select(element => element.ToText()));
        Assert.Equal("b.png", record["products"][1].ToText());
        // An empty "data" object still counts as one member of the record.
        Assert.Equal(1, Value("{\"data\":{}}").Count);
    }

    /// <summary>
    /// The repeated "a" counts once, giving 2 members, and its value is the later 3.
    /// </summary>
    [Fact]
    public void A_repeated_key_keeps_its_first_place_and_its_last_value()
    {
        var value = Value("{\"a\":1,\"b\":2,\"a\":3}");

        Assert.Equal(2, value.Count);
        Assert.Equal(3, value["a"].ToInt32());
        Assert.Equal(["a", "b"], value.Members.Select(member => member.Key));
    }

    [Theory]
    [InlineData("\"https://x/y\"", "https://x/y")]
    [InlineData("10.50", "10.50")]
    [InlineData("null", "null")]
    [InlineData(" { \"a\" : [1, true, null, \"ñ\"] } ", "{\"a\":[1,true,null,\"\\u00F1\"]}")]
    public void Log_text_of_a_value_is_its_natural_text_or_compact_json(string json, string expected)
        => Assert.Equal(expected, Value(json).ToString());
}
