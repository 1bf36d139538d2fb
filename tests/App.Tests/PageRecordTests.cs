/*
 * Passes small JSON catalogues to PageCatalogue and checks the typed record or index it returns.
 * The cases centre on input that is odd but still readable, and on the line between a value that
 * falls back to a default and one that raises JsonReadException.
 */
using PageLife.Engine;

namespace PageLife.App.Tests;

/// <summary>The catalogue's page records read into typed values with the lenient reader's rules, and the page lookup.</summary>
public sealed class PageRecordTests
{
    /// <summary>
    /// Wraps one record as the only element of Pages and reads it back by index 0, so fault
    /// messages and paths refer to that element.
    /// </summary>
    private static PageRecord Read(string record) => PageCatalogue.Record(JsonNode.Parse($$"""{ "Pages": [ {{record}} ] }"""), 0);

    [Fact]
    public void A_full_record_reads_every_member_the_app_uses()
    {
        var record = Read("""
            { "page_number": 12.9, "type": 360, "asset_path": [ { "path": "a" }, { "path": "b" } ], "asset_name": "View",
              "asset_canvas": "c.bundle", "asset_canvas_name": "Canvas", "other": 1 }
            """);
        // The fraction is cut, not rounded: 12.9 gives 12. The numeric type 360 likewise becomes
        // the text form.
        Assert.Equal(12, record.PageNumber);
        Assert.Equal(ContentType.View360, record.Type);
        Assert.Equal(["a", "b"], record.Paths);
        Assert.Equal((2, "a"), (record.PathCount, record.FirstPath));
        Assert.Null(record.PathsFault);
        Assert.Equal(("View", "c.bundle", "Canvas"), (record.AssetName, record.AssetCanvas, record.AssetCanvasName));
    }

    /// <summary>
    /// Reading stops at the first element that fails: for a, 3, c the count is 3 but only one path
    /// is kept, and c is not reached. A plain string has no elements, so the list reads as empty
    /// without fault, yet asking for element 0 fails. An object counts its members as elements. An
    /// element without a path gives empty text, not a fault.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> PathShapes => new()
    {
        // asset_path, element count, paths read, reading them fails, reading element 0 fails
        { "", 0, 0, false, false },
        { "\"asset_path\": [],", 0, 0, false, false },
        { "\"asset_path\": \"a.png\",", 0, 0, false, true },
        { "\"asset_path\": [ { \"path\": \"a\" }, 3, { \"path\": \"c\" } ],", 3, 1, true, false },
        { "\"asset_path\": { \"path\": 1 },", 1, 0, true, true },
        { "\"asset_path\": [ { \"url\": \"a\" } ],", 1, 1, false, false },
    };

    [Theory]
    [MemberData(nameof(PathShapes))]
    public void Addresses_are_read_as_far_as_the_reader_can_and_the_first_failure_is_kept(string member, int count, int read,
        bool pathsFail, bool firstFails)
    {
        var record = Read($$"""{ {{member}} "type": "gallery" }""");
        Assert.Equal(count, record.PathCount);
        Assert.Equal(read, record.Paths.Count);
        Assert.Equal(pathsFail, record.PathsFault is not null);
        Assert.Equal(firstFails, record.FirstPathFault is not null);
        // RequireFirstPath throws exactly when a first-path fault was kept; otherwise it agrees
        // with FirstPath, even when that is empty.
        if (firstFails)
            Assert.Throws<JsonReadException>(record.RequireFirstPath);
        else
            Assert.Equal(record.FirstPath, record.RequireFirstPath());
    }

    /// <summary>
    /// Index 7 lies past the single element and gives defaults, while index 0 exists but is text,
    /// which has no members to read.
    /// </summary>
    [Fact]
    public void A_record_past_the_end_reads_as_empty_and_a_plain_value_record_fails()
    {
        var catalogue = JsonNode.Parse("""{ "Pages": [ "text" ] }""");
        var missing = PageCatalogue.Record(catalogue, 7);
        Assert.Equal((0, "", 0, ""), (missing.PageNumber, missing.Type, missing.PathCount, missing.AssetCanvas));
        Assert.Throws<JsonReadException>(() => PageCatalogue.Record(catalogue, 0));
    }

    [Theory]
    [InlineData(12, 1)]
    [InlineData(0, 0)]
    [InlineData(5, -1)]
    public void The_lookup_takes_the_first_record_carrying_the_page_number(int page, int index)
    {
        // "12a" reads as 0, so page 12 is found at index 1, before the plain number at index 2.
        // Page 5 matches nothing and gives -1.
        var catalogue = JsonNode.Parse("""{ "Pages": [ { "page_number": "12a" }, { "page_number": " 12 " }, { "page_number": 12 } ] }""");
        Assert.Equal(index, PageCatalogue.IndexOf(catalogue, page));
    }

    [Fact]
    public void The_content_types_are_compared_exactly()
    {
        Assert.Equal(["360", "gallery", "video", "url", "pdf"], ContentType.All);
        Assert.True(ContentType.IsKnown("gallery"));
        Assert.False(ContentType.IsKnown("Gallery"));
    }
}
