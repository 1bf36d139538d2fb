/*
 * Specifies the lenient JSON reader through its public nodes: lookup by key and index, conversion
 * to text and integers, parse failures, paths and memory use. Two kinds of absence run through the
 * tests: a Missing node can be read and searched further, while a None node throws on the next
 * read. Most lookups share one parsed document, and the tests about parsing build their own.
 */
using PageLife.Engine;

namespace PageLife.Engine.Tests;

public class JsonNodeTests
{
    private const string Doc = """
        { "Pages": [ { "page_number": 12, "type": "gallery", "asset_path": [ { "path": "a.png" }, { "path": "b.png" } ] },
                     { "type": 360, "flag": true, "off": false, "nothing": null, "pi": 3.25 } ],
          "name": "book" }
        """;

    /// <summary>
    /// Shared by the tests of this class and never released here; a test that releases its tree
    /// must parse its own.
    /// </summary>
    private static readonly JsonNode Root = JsonNode.Parse(Doc);

    [Theory]
    [InlineData("Pages", JsonKind.Array)]
    [InlineData("absent", JsonKind.Missing)]
    [InlineData("name", JsonKind.String)]
    public void Member_by_key_on_an_object(string key, JsonKind expected) => Assert.Equal(expected, Root[key].Kind);

    /// <summary>
    /// Looking for a key in an array or below a missing node gives Missing, however long the chain.
    /// Looking below a string or a null gives None, which ends the chain.
    /// </summary>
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
        // An index on an object counts its members in document order, so 1 is "name". Past the end
        // an object gives None, whereas an array gives Missing, also for a negative index.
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

    /// <summary>
    /// Booleans read with a capital letter, unlike their JSON spelling; null reads as the word
    /// "null", and only a missing member reads as empty text.
    /// </summary>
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

    /// <summary>
    /// Fractions are cut towards zero (-12.9 gives -12), and a string counts if all of it, apart
    /// from outer spaces, is a number: "+1.2e1" is 12 but "12a" is 0. Other kinds give 0, and a
    /// value too large for an int stops at int.MaxValue.
    /// </summary>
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

    /// <summary>
    /// Text that is no JSON document becomes a single string node, a bare word or number gets its
    /// own kind, and outer spaces are dropped. A trailing comma in an array is accepted.
    /// </summary>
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

    /// <summary>
    /// The limits of that leniency: a closing bracket without its opening one, an unfinished
    /// string, or markup with a brace in it fails, although plain text without brackets would read
    /// as a string.
    /// </summary>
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
        // The lookup itself does not throw, and IsNone may be asked. The reads that follow fail,
        // and the message gives both the path asked for and the ancestor where it broke off.
        var none = JsonNode.Parse("\"just text\"")["Pages"];
        Assert.True(none.IsNone);
        var failure = Assert.Throws<JsonReadException>(() => none.Count);
        Assert.Equal("Cannot read the element count of $.Pages: there is no node there ($ is a string, which has no members).", failure.Message);
        Assert.Throws<JsonReadException>(() => none[0]);
        Assert.Throws<JsonReadException>(() => none["x"]);
        Assert.Throws<JsonReadException>(() => none.Value);
        Assert.Throws<JsonReadException>(() => none.AsInt);
    }

    /// <summary>
    /// The bodies hold a byte order mark, a broken two-byte sequence, a stray 0xFF, a plain number
    /// and a key cut off in mid-character. UTF8.GetString replaces invalid bytes instead of
    /// throwing, and the byte parser must come to the same tree.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'[', (byte)'1', (byte)']' })]
    [InlineData(new byte[] { (byte)'"', 0xC3, 0x28, (byte)'"' })]
    [InlineData(new byte[] { (byte)' ', 0xFF, (byte)'x' })]
    [InlineData(new byte[] { (byte)'4', (byte)'2' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', 0xE2, 0x82, (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    public void Bytes_read_as_their_text_does(byte[] body)
    {
        var fromText = JsonNode.Parse(System.Text.Encoding.UTF8.GetString(body));
        var fromBytes = JsonNode.Parse(body);
        Assert.Equal((fromText.Kind, fromText.Value, fromText.Count, fromText.KeyAt(0)), (fromBytes.Kind, fromBytes.Value, fromBytes.Count, fromBytes.KeyAt(0)));
        Assert.Equal(fromText[0].Kind, fromBytes[0].Kind);
    }

    [Fact]
    public void The_last_of_duplicate_members_wins() =>
        Assert.Equal("second", JsonNode.Parse("""{"type": "first", "type": "second"}""")["type"].Value);

    /// <summary>
    /// Covers a high half alone, a low half alone deep in a tree, and a half inside a member name.
    /// </summary>
    [Theory]
    [InlineData("""{"a": "\ud800"}""")]
    [InlineData("""[{"x": ["ok", "\uDC00 tail"]}]""")]
    [InlineData("""{"\ud800": 1}""")]
    public void An_unpaired_surrogate_escape_fails_the_parse(string text)
    {
        var failure = Assert.Throws<JsonReadException>(() => JsonNode.Parse(text));
        Assert.StartsWith("The text cannot be read as JSON:", failure.Message);
    }

    [Fact]
    public void A_surrogate_pair_escape_reads_as_its_character() =>
        Assert.Equal("\U0001F600", JsonNode.Parse("""["\ud83d\ude00"]""")[0].Value);

    [Theory]
    [InlineData("$")]
    [InlineData("$.Pages[1].type")]
    [InlineData("$.Pages[0].asset_path[1].path")]
    [InlineData("$.absent.deeper[3].still")]
    [InlineData("$.Pages[1].nothing.x")]
    [InlineData("$.Pages[5]")]
    public void Paths_are_made_from_where_a_node_sits(string path)
    {
        var node = Root;
        // Walks the path text: "$.Pages[1].type" loses its "$" and splits into "Pages[1]" and
        // "type". The first gives the name "Pages" and then, once the "]" is trimmed, the index 1.
        foreach (var step in path[1..].Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = step.Split('[')[0];
            if (name.Length > 0)
                node = node[name];
            foreach (var index in step.Split('[').Skip(1))
                node = node[int.Parse(index.TrimEnd(']'))];
        }
        // Holds for nodes that are not there as well: the last three rows lead to missing or
        // absent nodes, which still know the way they were asked for.
        Assert.Equal(path, node.Path);
    }

    [Fact]
    public void Member_names_by_position()
    {
        // A position past the end gives null, and so does any position in an array, whose elements
        // have no names.
        Assert.Equal(("Pages", "name", (string?)null), (Root.KeyAt(0), Root.KeyAt(1), Root.KeyAt(2)));
        Assert.Null(Root["Pages"].KeyAt(0));
    }

    [Fact]
    public void Elements_read_in_any_order_are_the_same_elements()
    {
        var array = JsonNode.Parse("[" + string.Join(",", Enumerable.Range(0, 50).Select(i => $"{{\"n\": {i}}}")) + "]");
        // Steps forward, jumps ahead, goes back and repeats, so that reading an element cannot
        // depend on which one was read before it.
        int[] order = [0, 1, 2, 40, 41, 3, 49, 49, 0, 25];
        Assert.Equal(order, order.Select(i => array[i]["n"].AsInt));
        Assert.Equal(JsonKind.Missing, array[50].Kind);
    }

    [Fact]
    public void A_long_key_is_not_copied_into_the_nodes_below_it()
    {
        // One 100 KB key above a thousand values: nodes that stored their path would copy the key a thousand times.
        var key = new string('k', 100_000);
        var values = string.Join(",", Enumerable.Range(0, 1000).Select(i => $"{{\"v\": {i}}}"));
        var body = System.Text.Encoding.UTF8.GetBytes($"{{\"{key}\": [{values}]}}");
        int ReadAll()
        {
            var root = JsonNode.Parse(body);
            var sum = 0;
            for (var i = 0; i < 1000; i++)
                sum += root[key][i]["v"].AsInt;
            root.Release();
            return sum;
        }
        // 499,500 is the sum of 0 to 999. This first run also takes the one-time costs, such as
        // JIT compilation, out of the measured run below.
        Assert.Equal(499_500, ReadAll());
        var before = GC.GetAllocatedBytesForCurrentThread();
        ReadAll();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The document is about 111 KB, so the limit is about 444 KB; a copy of the key for each
        // value would take at least 100 MB.
        Assert.True(allocated < 4 * body.Length, $"{allocated} bytes allocated for a {body.Length}-byte document");
    }
}
