using PageLife.Engine;

namespace PageLife.App;

/// <summary>The content catalogue's page lookup: the first record in "Pages" whose page number matches wins.</summary>
public static class PageCatalogue
{
    /// <summary>The catalogue index of the first record carrying a page number, or -1 when none does.</summary>
    /// <remarks>The element count is read once; a record that is a plain value fails the search when it is reached.</remarks>
    public static int IndexOf(JsonNode catalogue, int pageNumber)
    {
        var pages = catalogue["Pages"];
        var count = pages.Count;
        for (var i = 0; i < count; i++)
            if (pages[i]["page_number"].AsInt == pageNumber)
                return i;
        return -1;
    }

    /// <summary>The record at a catalogue index (a missing one reads as all empty).</summary>
    public static PageRecord Record(JsonNode catalogue, int index) => PageRecord.Read(catalogue["Pages"], index);
}
