/*
 * Fixes what callers may rely on when they read JSON through JsonTree. Parse returns the root
 * item, an indexer takes a name or a position and gives a nullable child, and ToText turns a
 * scalar into a string. Three outcomes are kept apart: absent children are null, values that have
 * no text throw JsonValueException when read, and malformed documents throw JsonParseException
 * from Parse. The later tests repeat the lookups on large containers, where order and the choice
 * among duplicate keys must stay the same.
 */
using Showroom.Platform.Json;

namespace Showroom.Tests.Json;

public sealed class JsonTreeTests
{
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("\"\"", "")]
    [InlineData("\"caf\\u00e9\\n\\\"q\\\"\"", "café\n\"q\"")]
    [InlineData("7", "7")]
    [InlineData("-12", "-12")]
    [InlineData("0", "0")]
    [InlineData("-0", "0")]
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("-98765432109876543210987654321", "-98765432109876543210987654321")]
    [InlineData("1e3", "1000")]
    [InlineData("1E+3", "1000")]
    [InlineData("7.0", "7")]
    [InlineData("-7.000", "-7")]
    [InlineData("0.0", "0")]
    [InlineData("-0.0e5", "0")]
    [InlineData("1.5e1", "15")]
    [InlineData("0.5e1", "5")]
    [InlineData("100e-2", "1")]
    [InlineData("120e-1", "12")]
    [InlineData("1e25", "10000000000000000000000000")]
    [InlineData("123456789012345678901234567890.0", "123456789012345678901234567890")]
    [InlineData("7.5", "7.5")]
    [InlineData("-7.5", "-7.5")]
    [InlineData("1.25e1", "12.5")]
    [InlineData("0.1", "0.1")]
    [InlineData("2.5e-1", "0.25")]
    [InlineData("1e-7", "1E-07")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("{\"a\":1}", JsonItem.StructuredPlaceholder)]
    [InlineData("{}", "[object]")]
    [InlineData("[1,2]", "[object]")]
    [InlineData("[]", "[object]")]
    public void To_text(string json, string expected)
    {
        // Numbers with a whole value come out as plain digits however they are spelled: 120e-1
        // gives 12, and 1e25 is written out in full. Long integers keep all their digits, which a
        // double could not do. Other numbers are normalised too, so 1.25e1 gives 12.5 and 1e-7
        // gives 1E-07. Objects and arrays give a fixed placeholder instead of their content.
        Assert.Equal(expected, JsonTree.Parse(json).ToText());
        // The same value is read again as a member, because its place in the document must not
        // change its text.
        Assert.Equal(expected, JsonTree.Parse("{\"m\":" + json + "}")["m"]!.Value.ToText());
    }

    [Fact]
    public void A_huge_exponent_keeps_its_text()
    {
        // Written out, this number would need 999,999 zeros, so the whole-number rule must stop
        // short of it and return the source text.
        Assert.Equal("1e999999", JsonTree.Parse("1e999999").ToText());
    }

    [Fact]
    public void Null_throws_json_value_exception()
    {
        var root = JsonTree.Parse("{\"a\":null}");
        var a = root["a"];
        // A member that is present with the value null is an item of kind Null; only an absent
        // member gives a C# null.
        Assert.NotNull(a);
        Assert.Equal(JsonItemKind.Null, a.Value.Kind);
        Assert.True(a.Value.IsNull);
        var e = Assert.Throws<JsonValueException>(() => a.Value.ToText());
        Assert.Equal("member is null", e.Message);
        // ToString, unlike ToText, does not throw here, so such an item can still be put in a
        // message.
        Assert.Equal("null", a.Value.ToString());
    }

    [Theory]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"a\\udc00b\"")]
    [InlineData("\"\\ud83d\\u0041\"")]
    public void A_string_escaping_a_lone_surrogate_is_a_value_error_and_logs_as_written(string json)
    {
        // The escape is valid JSON grammar, so Parse accepts it; the error comes only when the
        // text is decoded. The three cases are a high half alone, a low half alone and a high half
        // followed by an ordinary character.
        var item = JsonTree.Parse(json);
        var e = Assert.Throws<JsonValueException>(() => item.ToText());
        Assert.StartsWith("the string escapes a lone surrogate", e.Message);
        // ToString returns the source with its quotes and escapes, since there is no valid decoded
        // text to show.
        Assert.Equal(json, item.ToString());

        // Keys follow the same rule: the object parses, and reading the key throws.
        var key = JsonTree.Parse("{" + json + ":1}");
        Assert.Throws<JsonValueException>(() => key.KeyAt(0));
    }

    [Theory]
    [InlineData("{}", JsonItemKind.Object)]
    [InlineData("[]", JsonItemKind.Array)]
    [InlineData("\"s\"", JsonItemKind.String)]
    [InlineData("1.5", JsonItemKind.Number)]
    [InlineData("true", JsonItemKind.True)]
    [InlineData("false", JsonItemKind.False)]
    [InlineData("null", JsonItemKind.Null)]
    public void Kinds(string json, JsonItemKind kind)
    {
        Assert.Equal(kind, JsonTree.Parse(json).Kind);
    }

    [Fact]
    public void Object_members_by_position_keep_document_order()
    {
        var root = JsonTree.Parse("{\"zeta\":1,\"alpha\":\"two\",\"\":3,\"ключ\":[4],\"9\":{\"x\":5},\"a b\":null}");
        Assert.Equal(6, root.Count);
        // Stops before the sixth member, whose null would make ToText throw.
        Assert.Equal(["1", "two", "3", "[object]", "[object]"], Enumerable.Range(0, 5).Select(i => root[i]!.Value.ToText()));
        Assert.Equal(["zeta", "alpha", "", "ключ", "9", "a b"], Enumerable.Range(0, 6).Select(i => root.KeyAt(i)!));
        Assert.True(root[5]!.Value.IsNull);
        // Positions outside 0 to Count - 1 give null instead of an exception, and KeyAt does the
        // same.
        Assert.Null(root[6]);
        Assert.Null(root[-1]);
        Assert.Null(root.KeyAt(6));
        Assert.Equal("4", root[3]!.Value[0]!.Value.ToText());
        // A string index is a name even if it looks like a number: "9" finds the fifth member, not
        // position 9.
        Assert.Equal("5", root["9"]!.Value["x"]!.Value.ToText());
        Assert.Equal("3", root[""]!.Value.ToText());
        Assert.Equal("[object]", root["ключ"]!.Value.ToText());
    }

    [Fact]
    public void Array_elements_by_position()
    {
        var root = JsonTree.Parse("[10,\"x\",[1,2,3],{\"k\":\"v\"},null,true]");
        Assert.Equal(6, root.Count);
        Assert.Equal("10", root[0]!.Value.ToText());
        Assert.Equal("x", root[1]!.Value.ToText());
        Assert.Equal(3, root[2]!.Value.Count);
        Assert.Equal("v", root[3]!.Value["k"]!.Value.ToText());
        Assert.True(root[4]!.Value.IsNull);
        Assert.Equal("True", root[5]!.Value.ToText());
        Assert.Null(root[6]);
        Assert.Null(root[-1]);
        // Arrays have no names, so a lookup by name and KeyAt both give null.
        Assert.Null(root["k"]);
        Assert.Null(root.KeyAt(0));
    }

    [Fact]
    public void Missing_members_are_null()
    {
        var root = JsonTree.Parse("{\"a\":{\"b\":1}}");
        Assert.Null(root["missing"]);
        // Names are compared with case, so "A" does not find "a".
        Assert.Null(root["A"]);
        Assert.Null(root["a"]?["missing"]);
        Assert.Equal("1", root["a"]?["b"]?.ToText());
        Assert.Null(root["missing"]?["b"]?.ToText());
        // A number has no children: lookups by name or position give null and its count is 0, so
        // callers need not check the kind first.
        Assert.Null(root["a"]!.Value["b"]!.Value["c"]);
        Assert.Null(root["a"]!.Value["b"]!.Value[0]);
        Assert.Equal(0, root["a"]!.Value["b"]!.Value.Count);
    }

    [Fact]
    public void The_first_of_duplicate_keys_wins()
    {
        var root = JsonTree.Parse("{\"a\":1,\"b\":2,\"a\":3}");
        Assert.Equal("1", root["a"]!.Value.ToText());
        // The repeated member is still counted, and its value 3 can be reached by position only.
        Assert.Equal(3, root.Count);
        Assert.Equal("3", root[2]!.Value.ToText());
    }

    [Fact]
    public void Keys_match_after_unescaping_and_long_keys_work()
    {
        var longKey = new string('k', 300) + "é";
        // The first key is spelled with an escape for b and the last as an escaped surrogate pair,
        // so both match only in decoded form.
        var root = JsonTree.Parse("{\"a\\u0062\":1,\"" + longKey + "\":2,\"\\ud83d\\ude00\":3}");
        Assert.Equal("1", root["ab"]!.Value.ToText());
        Assert.Equal("2", root[longKey]!.Value.ToText());
        Assert.Equal("3", root["😀"]!.Value.ToText());
    }

    [Fact]
    public void Ten_thousand_nested_arrays_give_a_parse_exception()
    {
        // Overflowing the stack would end the process and cannot be caught in .NET, so deep
        // nesting has to be refused as an ordinary exception. The limit lies between 256 levels,
        // which pass, and 257, which do not.
        var e = Assert.Throws<JsonParseException>(() => JsonTree.Parse(new string('[', 10_000) + new string(']', 10_000)));
        Assert.Contains("depth", e.Message);
        Assert.Throws<JsonParseException>(() => JsonTree.Parse(new string('[', 257) + new string(']', 257)));
        Assert.Equal(JsonItemKind.Array, JsonTree.Parse(new string('[', 256) + new string(']', 256)).Kind);
        // Nested objects are limited as well, not just arrays.
        Assert.Throws<JsonParseException>(() => JsonTree.Parse(string.Concat(Enumerable.Repeat("{\"a\":", 10_000)) + "1" + new string('}', 10_000)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("// comment\n1")]
    [InlineData("tru")]
    [InlineData("{'a':1}")]
    [InlineData("\"unterminated")]
    [InlineData("1 2")]
    [InlineData("01")]
    [InlineData("NaN")]
    [InlineData("\"\\x\"")]
    public void Invalid_json_gives_a_parse_exception_with_the_position(string json)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonTree.Parse(json));
        Assert.StartsWith("Invalid JSON at line ", e.Message);
        Assert.True(e.LineNumber >= 1);
        // The inner exception may be a type derived from JsonException, hence the inexact match.
        Assert.IsType<System.Text.Json.JsonException>(e.InnerException, exactMatch: false);
    }

    [Fact]
    public void The_position_names_line_and_byte()
    {
        var e = Assert.Throws<JsonParseException>(() => JsonTree.Parse("{\n  \"a\": }"));
        Assert.Equal(2, e.LineNumber);
        // Bytes count from 1: two spaces, three for the quoted key, a colon and a space make
        // seven, so the brace is byte 8.
        Assert.Equal(8, e.BytePositionInLine);
        Assert.StartsWith("Invalid JSON at line 2, byte 8 of the line: ", e.Message);
        // System.Text.Json adds its own position to its messages, counted from 0; left in, it
        // would contradict the one at the front.
        Assert.DoesNotContain("LineNumber:", e.Message);
    }

    [Fact]
    public void A_lone_surrogate_gives_a_parse_exception()
    {
        // Here the half pair is a raw character in the input, not an escape, so Parse itself
        // refuses it.
        Assert.Throws<JsonParseException>(() => JsonTree.Parse("\"\ud800\""));
    }

    [Fact]
    public void Large_containers_keep_order_by_position_and_first_key_wins()
    {
        // Past a handful of children the item indexes them; the answers must not change.
        var keys = Enumerable.Range(0, 40).Select(i => "k" + ((i * 17) % 40)).ToArray();
        // Since 17 and 40 share no factor, the formula gives each key from k0 to k39 once, out of
        // order. Each value is its own position, and a second k3 follows as member 41.
        var json = "{" + string.Join(",", keys.Select((k, i) => $"\"{k}\":{i}")) + ",\"k3\":\"late\"}";
        var root = JsonTree.Parse(json);
        Assert.Equal(41, root.Count);
        for (var i = 0; i < 40; i++)
        {
            Assert.Equal(keys[i], root.KeyAt(i));
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), root[i]!.Value.ToText());
        }

        Assert.Equal("late", root[40]!.Value.ToText());
        // The first k3 is at position 19, as 19 * 17 = 323 leaves 3 after division by 40.
        Assert.Equal(Array.IndexOf(keys, "k3").ToString(System.Globalization.CultureInfo.InvariantCulture), root["k3"]!.Value.ToText());
        Assert.Null(root[41]);

        var array = JsonTree.Parse("[" + string.Join(",", Enumerable.Range(0, 30).Select(i => $"{{\"v\":[{i}]}}")) + "]");
        Assert.Equal(30, array.Count);
        // Goes backwards, so lookups by position cannot depend on being asked in rising order.
        for (var i = 29; i >= 0; i--)
        {
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), array[i]!.Value["v"]!.Value[0]!.Value.ToText());
        }

        Assert.Null(array[30]);
        Assert.Null(array[-1]);
    }

    [Fact]
    public void A_catalogue_list_reads_by_key()
    {
        var text = "[" + string.Join(",", Enumerable.Range(0, 1000).Select(i => $"{{\"id\":\"{i}\",\"name\":\"car {i}\",\"url\":\"models/{i}.bin\",\"thumb\":\"t/{i}.png\",\"size\":{i}}}")) + "]";
        var root = JsonTree.Parse(text);
        Assert.Equal(1000, root.Count);
        for (var i = 0; i < root.Count; i++)
        {
            var record = root[i]!.Value;
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), record["id"]!.Value.ToText());
            Assert.Equal($"models/{i}.bin", record["url"]!.Value.ToText());
            // The size repeats the id as a number, so equal texts show that both fields came from
            // the same record.
            Assert.Equal(record["id"]!.Value.ToText(), record["size"]!.Value.ToText());
        }
    }
}
