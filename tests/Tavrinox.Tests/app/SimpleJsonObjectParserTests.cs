/*
 * Pins the small JSON dialect that ParseStringMap reads: one object whose keys and values are
 * strings. The Accepted rows are parsed and written back as a sorted "key=value" line, while the
 * Refused rows must raise a FormatException with exactly the given message. Two further tests
 * cover a null text and the way the returned map compares its keys. The inputs are C# literals, so
 * a doubled backslash is a single one in the JSON.
 */
using Tavrinox.App.I18n;

namespace Tavrinox.Tests.App;

public sealed class SimpleJsonObjectParserTests
{
    public static TheoryData<string, string> Accepted => new()
    {
        // text, members as "key=value;..." in key order
        { "{}", "" },
        { " \t\r\n{ \t\r\n} \t\r\n", "" },
        { "{\"a\":\"1\",\"b\":\"2\"}", "a=1;b=2" },
        { "{ \"a\" : \"1\" , \"b\" : \"2\" }", "a=1;b=2" },
        { "{\"a\":\"old\",\"a\":\"new\"}", "a=new" },
        { "{\"Exit\":\"x\",\"exit\":\"y\"}", "Exit=x;exit=y" },
        { "{\"a\":\"1\"} {\"b\":\"2\"}", "a=1" },
        { "{\"a\":\"1\"}garbage", "a=1" },
        { "{\"\":\"\"}", "=" },
        { "{\"e\":\"\\u00e9\\u00E9\"}", "e=éé" },
        { "{\"e\":\"\\\"\\/\\\\\"}", "e=\"/\\" },
        { "{\"e\":\"\\b\\f\\n\\r\\t\"}", "e=\b\f\n\r\t" },
        { "{\"e\":\"\\ud83d\\ude00\"}", "e=😀" },
        // Control characters and non-ASCII text inside strings are taken as they stand.
        { "{\"e\":\"a\tb\u0001ü日\"}", "e=a\tb\u0001ü日" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts_the_grammar(string json, string expected)
    {
        var map = SimpleJsonObjectParser.ParseStringMap(json);
        // A map promises no order, so the keys are sorted ordinally before joining. Capitals come
        // first, which is why Exit stands before exit in the expected text.
        Assert.Equal(expected, string.Join(";", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "", "JSON parse error at 0: expected '{'." },
        { "   ", "JSON parse error at 3: expected '{'." },
        { "[]", "JSON parse error at 0: expected '{'." },
        { "\f{}", "JSON parse error at 0: expected '{'." },
        { "\u00a0{}", "JSON parse error at 0: expected '{'." },
        { "{\"a\" \"b\"}", "JSON parse error at 5: expected ':'." },
        { "{\"a\":\"b\"", "JSON parse error at 8: expected '}'." },
        { "{\"a\":\"b\";}", "JSON parse error at 8: expected '}'." },
        { "{", "JSON parse error at 1: expected string opening '\"'." },
        { "{a:\"b\"}", "JSON parse error at 1: expected string opening '\"'." },
        { "{\"a\":\"b\",}", "JSON parse error at 9: expected string opening '\"'." },
        { "{\"a\":1}", "JSON parse error at 5: expected string opening '\"'." },
        { "{\"a\": true}", "JSON parse error at 6: expected string opening '\"'." },
        { "{\"a\":null}", "JSON parse error at 5: expected string opening '\"'." },
        { "{\"a\":[\"b\"]}", "JSON parse error at 5: expected string opening '\"'." },
        { "{\"a\":{}}", "JSON parse error at 5: expected string opening '\"'." },
        { "{// note\n\"a\":\"b\"}", "JSON parse error at 1: expected string opening '\"'." },
        { "{\"a\":\"b", "JSON parse error: unterminated string." },
        { "{\"a", "JSON parse error: unterminated string." },
        { "{\"a\":\"b\\", "JSON parse error at 8: incomplete escape." },
        { "{\"a\":\"\\x\"}", "JSON parse error at 8: unknown escape '\\x'." },
        { "{\"a\":\"\\'\"}", "JSON parse error at 8: unknown escape '\\''." },
        { "{\"a\":\"\\u00e\"}", "JSON parse error: invalid hex '\"'." },
        { "{\"a\":\"\\u00g1\"}", "JSON parse error: invalid hex 'g'." },
        { "{\"a\":\"\\u12", "JSON parse error at 8: incomplete unicode escape." },
        { "{\"a\":\"\\u", "JSON parse error at 8: incomplete unicode escape." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_text_outside_the_grammar_with_its_message(string json, string message)
    {
        // Assert.Throws takes the exact type, so an index or argument error escaping from the
        // parser would fail the row.
        var error = Assert.Throws<FormatException>(() => SimpleJsonObjectParser.ParseStringMap(json));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_null_text_is_an_argument_error_named_json()
    {
        // The exclamation mark only quiets the compiler; null does reach the parser, which must
        // answer with an argument error and not a format error.
        var error = Assert.Throws<ArgumentNullException>(() => SimpleJsonObjectParser.ParseStringMap(null!));
        Assert.Equal("json", error.ParamName);
    }

    [Fact]
    public void Keys_compare_ordinally()
    {
        // Looks keys up in the returned map itself, since its comparer decides whether a caption
        // key with different case is found.
        var map = SimpleJsonObjectParser.ParseStringMap("{\"Exit\":\"x\"}");
        Assert.False(map.ContainsKey("exit"));
        Assert.False(map.ContainsKey("EXIT"));
    }
}
