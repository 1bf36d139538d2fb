using PageLife.Engine;

namespace PageLife.Engine.Tests;

public class JsonNodeTests
{
    private const string Doc = """
        { "Pages": [ { "page_number": 12, "type": "gallery", "asset_path": [ { "path": "a.png" }, { "path": "b.png" } ] },
                     { "type": 360, "flag": true, "off": false, "nothing": null, "pi": 3.25 } ],
          "name": "book" }
        """;

    private static readonly JsonNode Root = JsonNode.Parse(Doc);

    [Theory]
    [InlineData("Pages", JsonKind.Array)]
    [InlineData("absent", JsonKind.Missing)]
    [InlineData("name", JsonKind.String)]
    public void Member_by_key_on_an_object(string key, JsonKind expected) => Assert.Equal(expected, Root[key].Kind);

    [Fact]
    public void Member_by_key_on_an_array_or_a_missing_node_is_missing_and_on_a_plain_value_is_no_node()
    {
        Assert.Equal(JsonKind.Missing, Root["Pages"]["page_number"].Kind);
        Assert.Equal(JsonKind.Missing, Root["absent"]["deeper"]["still"].Kind);
        Assert.Equal(JsonKind.None, Root["name"]["x"].Kind);
        Assert.Equal(JsonKind.None, Root["Pages"][1]["nothing"]["x"].Kind);
    }

    [Fact]
    public void Element_by_index()
    {
        Assert.Equal("gallery", Root["Pages"][0]["type"].Value);
        Assert.Equal(JsonKind.Missing, Root["Pages"][2].Kind);
        Assert.Equal(JsonKind.Missing, Root["Pages"][-1].Kind);
        Assert.Equal("book", Root[1].Value);
        Assert.Equal(JsonKind.None, Root[2].Kind);
        Assert.Equal(JsonKind.Missing, Root["absent"][0].Kind);
        Assert.Equal(JsonKind.None, Root["name"][0].Kind);
    }

    [Fact]
    public void Element_count_counts_arrays_and_objects_only()
    {
        Assert.Equal(2, Root["Pages"].Count);
        Assert.Equal(2, Root.Count);
        Assert.Equal(0, Root["name"].Count);
        Assert.Equal(0, Root["absent"].Count);
    }

    [Theory]
    [InlineData("type", "360")]
    [InlineData("flag", "True")]
    [InlineData("off", "False")]
    [InlineData("nothing", "null")]
    [InlineData("pi", "3.25")]
    [InlineData("absent", "")]
    public void Text_value_of_each_kind(string key, string expected) => Assert.Equal(expected, Root["Pages"][1][key].Value);

    [Fact]
    public void Text_value_of_containers_is_empty() => Assert.Equal(("", ""), (Root.Value, Root["Pages"].Value));

    [Theory]
    [InlineData("12", 12)]
    [InlineData("12.9", 12)]
    [InlineData("-12.9", -12)]
    [InlineData("\"12\"", 12)]
    [InlineData("\" 12 \"", 12)]
    [InlineData("\"+1.2e1\"", 12)]
    [InlineData("\"12a\"", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    [InlineData("{}", 0)]
    [InlineData("1e12", int.MaxValue)]
    public void Integer_value(string member, int expected) =>
        Assert.Equal(expected, JsonNode.Parse($$"""{"n": {{member}} }""")["n"].AsInt);

    [Fact]
    public void Integer_value_of_a_missing_node_is_zero() => Assert.Equal(0, Root["absent"].AsInt);

    [Theory]
    [InlineData("", JsonKind.String, "")]
    [InlineData("   ", JsonKind.String, "")]
    [InlineData("hello world", JsonKind.String, "hello world")]
    [InlineData(" 42 ", JsonKind.Number, "42")]
    [InlineData("true", JsonKind.Bool, "True")]
    [InlineData("null", JsonKind.Null, "null")]
    [InlineData("\"quoted\"", JsonKind.String, "quoted")]
    [InlineData("[1,2,]", JsonKind.Array, "")]
    public void Lenient_parse_gives_a_tree_or_one_plain_value(string text, JsonKind kind, string value)
    {
        var node = JsonNode.Parse(text);
        Assert.Equal((kind, value), (node.Kind, node.Value));
    }

    [Theory]
    [InlineData("}")]
    [InlineData("{\"a\": 1}}")]
    [InlineData("]")]
    [InlineData("{\"a\": \"unterminated")]
    [InlineData("\"unterminated")]
    [InlineData("<html><body>{oops</body></html>")]
    public void Parse_fails_with_a_clear_message(string text)
    {
        var failure = Assert.Throws<JsonReadException>(() => JsonNode.Parse(text));
        Assert.StartsWith("The text cannot be read as JSON:", failure.Message);
    }

    [Fact]
    public void A_byte_order_mark_before_the_document_is_ignored() =>
        Assert.Equal(1, JsonNode.Parse("\uFEFF{ \"Pages\": [ {} ] }")["Pages"].Count);

    [Fact]
    public void A_read_from_no_node_fails_naming_the_path()
    {
        var none = JsonNode.Parse("\"just text\"")["Pages"];
        Assert.True(none.IsNone);
        var failure = Assert.Throws<JsonReadException>(() => none.Count);
        Assert.Equal("Cannot read the element count of $.Pages: there is no node there ($ is a string, which has no members).", failure.Message);
        Assert.Throws<JsonReadException>(() => none[0]);
        Assert.Throws<JsonReadException>(() => none["x"]);
        Assert.Throws<JsonReadException>(() => none.Value);
        Assert.Throws<JsonReadException>(() => none.AsInt);
    }
}
