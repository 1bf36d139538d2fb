using PageLife.App;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Reads a catalogue with the app's own lenient reader and reports every fault the app would meet in it, record by
/// record, together with the addresses the records use.
/// </summary>
internal static class CatalogueChecker
{
    /// <summary>
    /// Names compared with a record's members by CheckNearMisses. A member that resembles none of
    /// these passes without a fault there, so a newly read member needs its name here to get a
    /// spelling hint.
    /// </summary>
    private static readonly string[] knownMembers =
        ["page_number", "type", "asset_path", "asset_name", "asset_canvas", "asset_canvas_name"];

    /// <summary>Checks a catalogue's text; the links are those of records the app can reach.</summary>
    internal static (List<CatalogueFault> Faults, List<ContentLink> Links, int Records) Check(string text)
    {
        var faults = new List<CatalogueFault>();
        var links = new List<ContentLink>();
        JsonNode root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the reader throws (a lone surrogate escape, say) ends the app's page load the same way.
            faults.Add(new(null, null, "", $"the catalogue is not readable JSON: {e.Message.TrimEnd('.')}; every page load ends there"));
            return (faults, links, 0);
        }
        if (root.Kind is not (JsonKind.Object or JsonKind.Array))
        {
            faults.Add(new(null, null, "", $"the catalogue is a {Describe(root)}, not an object: every page load ends at reading \"Pages\""));
            return (faults, links, 0);
        }
        if (root.Kind == JsonKind.Array)
        {
            faults.Add(new(null, null, "", "the catalogue is an array, not an object with \"Pages\": no page is ever found"));
            return (faults, links, 0);
        }
        CheckNearMisses(root, ["Pages"], null, null, "", faults);
        var pages = root["Pages"];
        switch (pages.Kind)
        {
            case JsonKind.Missing:
                faults.Add(new(null, null, "Pages", "the catalogue has no \"Pages\": no page is ever found"));
                return (faults, links, 0);
            case JsonKind.Object:
                faults.Add(new(null, null, "Pages", "\"Pages\" is an object, not an array: the app reads its members' values as the records"));
                break;
            case JsonKind.Array:
                break;
            default:
                faults.Add(new(null, null, "Pages", $"\"Pages\" is a {Describe(pages)}, not an array: no page is ever found"));
                return (faults, links, 0);
        }
        var count = pages.Count;
        if (count == 0)
            faults.Add(new(null, null, "Pages", "\"Pages\" holds no records: no page is ever found"));

        var firstOwner = new Dictionary<int, int>();
        for (var i = 0; i < count; i++)
        {
            var record = pages[i];
            if (record.Kind != JsonKind.Object && record.Kind != JsonKind.Array)
            {
                var later = i + 1 == count ? "" : i + 2 == count ? $"record {i + 1} can never be shown, nor "
                    : $"records {i + 1} to {count - 1} can never be shown, nor ";
                faults.Add(new(i, null, "", $"record {i} is a {Describe(record)}, not an object: a lookup that reaches it fails, "
                    + $"so {later}any page number that no record before it carries"));
                continue;
            }
            if (record.Kind == JsonKind.Array)
            {
                faults.Add(new(i, 0, "", $"record {i} is an array, not an object: it reads as page 0 with no members"));
                firstOwner.TryAdd(0, i);
                continue;
            }
            // The values as the app reads them, through the loader's own record; the node beside it says of what kind each is.
            var typed = PageRecord.Read(pages, i);
            var page = typed.PageNumber;
            CheckPageNumber(record, i, page, faults);
            if (firstOwner.TryGetValue(page, out var owner))
            {
                faults.Add(new(i, page, "page_number", $"page {page} is already record {owner}'s: the first record wins, "
                    + $"so record {i} is shadowed and never shown"));
                continue;
            }
            firstOwner[page] = i;
            RecordChecker.Check(record, typed, faults, links);
            CheckNearMisses(record, knownMembers, i, page, "", faults);
        }
        return (faults, links, count);
    }

    /// <summary>Members whose name differs from one the app reads only in letter case or blanks: the app never sees them.</summary>
    internal static void CheckNearMisses(JsonNode node, string[] known, int? record, int? page, string prefix,
        List<CatalogueFault> faults)
    {
        for (var m = 0; m < node.Count; m++)
        {
            var key = MemberName(node, m);
            if (key is null || known.Contains(key))
                continue;
            // The second comparison also turns inner hyphens and blanks into underscores:
            // "Page-Number " is trimmed, becomes "Page_Number" and matches "page_number" when case
            // is ignored.
            var meant = known.FirstOrDefault(k => string.Equals(k, key.Trim(), StringComparison.OrdinalIgnoreCase)
                || string.Equals(k, key.Trim().Replace('-', '_').Replace(' ', '_'), StringComparison.OrdinalIgnoreCase));
            // Stays silent when the correctly named member is present as well, since the app then
            // has its value.
            if (meant is not null && node[meant].IsMissing)
                faults.Add(new(record, page, prefix + key, $"\"{key}\" is not read (member names are matched exactly): did you mean \"{meant}\"?"));
        }
    }

    /// <summary>A short description of a node's kind, for messages.</summary>
    internal static string Describe(JsonNode node) => node.Kind switch
    {
        JsonKind.String => $"string (\"{Shorten(node.Value)}\")",
        JsonKind.Number => $"number ({node.Value})",
        JsonKind.Bool => $"{node.Value.ToLowerInvariant()} value",
        JsonKind.Null => "null",
        JsonKind.Object => "object",
        JsonKind.Array => "array",
        _ => "missing value",
    };

    /// <summary>Text cut to a length that fits a message line.</summary>
    // Control and invisible formatting characters are shown as '?', so a hostile text cannot reorder the report's line.
    internal static string Shorten(string text)
    {
        var shown = new string(text.Select(c => char.IsControl(c) || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c)
            == System.Globalization.UnicodeCategory.Format ? '?' : c).ToArray());
        // Cut text is 57 characters plus three dots, so the result never exceeds 60.
        return shown.Length <= 60 ? shown : shown[..57] + "...";
    }

    /// <summary>
    /// The order of the branches matters: a missing number also reads as 0, so it is told apart
    /// first. Anything that ends up as page 0, a written 0 included, is a full fault; a value that
    /// still gives another page, such as the string "12" read as 12, is only a warning.
    /// </summary>
    private static void CheckPageNumber(JsonNode record, int i, int page, List<CatalogueFault> faults)
    {
        var number = record["page_number"];
        if (number.IsMissing)
            faults.Add(new(i, 0, "page_number", "no \"page_number\": the record reads as page 0"));
        else if (page == 0)
            faults.Add(new(i, 0, "page_number", $"\"page_number\" is {Describe(number)}, which reads as page 0"));
        else if (number.Kind != JsonKind.Number)
            faults.Add(new(i, page, "page_number", $"\"page_number\" is {Describe(number)}; it reads as page {page}", IsWarning: true));
        else if (number.Value != page.ToString(System.Globalization.CultureInfo.InvariantCulture))
            faults.Add(new(i, page, "page_number", $"\"page_number\" {number.Value} is cut to page {page}", IsWarning: true));
    }

    private static string? MemberName(JsonNode node, int position) => node.KeyAt(position);
}
