/*
 * Checks one page record on two views of it: the raw JSON node, which tells a missing or wrongly
 * typed member from an empty one, and the typed values the loader made. Check settles the type
 * first, because the type decides how many addresses are used and what kind of link each becomes;
 * the canvas members are checked whatever the type. Findings go into the caller's two lists:
 * faults, and links for the addresses that pass. Nothing is fetched here, since AddressProblem
 * judges an address by its text alone.
 */
using PageLife.App;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Checks one page record as the dispatch reads it: its type, its addresses by type, and its canvas members.</summary>
internal static class RecordChecker
{
    /// <summary>Adds the faults of a record (its node, and its values as the loader reads them) and the addresses it uses.</summary>
    internal static void Check(JsonNode record, PageRecord typed, List<CatalogueFault> faults, List<ContentLink> links)
    {
        var type = CheckType(record, typed, faults);
        // Without a known type there is no rule for reading the addresses, so they are skipped;
        // CheckType has already added the fault that explains the null.
        if (type is not null)
            CheckAddresses(record, typed, type, faults, links);
        CheckCanvas(record, typed, faults, links);
    }

    /// <summary>
    /// Returns the type only on an exact match; null means one fault has been added.
    /// </summary>
    private static string? CheckType(JsonNode record, PageRecord typed, List<CatalogueFault> faults)
    {
        var (i, page) = (typed.Index, typed.PageNumber);
        var node = record["type"];
        var type = typed.Type;
        if (node.IsMissing)
        {
            faults.Add(new(i, page, "type", "no \"type\": the page matches no content type and shows nothing"));
            return null;
        }
        if (ContentType.IsKnown(type))
            return type;
        // This looser match, trimmed and ignoring case, only words the hint: " Video" is answered
        // with "did you mean" and still counts as unknown.
        var meant = ContentType.All.FirstOrDefault(t => string.Equals(t, type.Trim(), StringComparison.OrdinalIgnoreCase));
        var hint = meant is null ? $"it must be one of {string.Join(", ", ContentType.All.Select(t => $"\"{t}\""))}"
            : $"types are compared exactly: did you mean \"{meant}\"?";
        faults.Add(new(i, page, "type", $"\"{CatalogueChecker.Shorten(type)}\" is no content type, so the page shows nothing; {hint}"));
        return null;
    }

    private static void CheckAddresses(JsonNode record, PageRecord typed, string type, List<CatalogueFault> faults,
        List<ContentLink> links)
    {
        var (i, page) = (typed.Index, typed.PageNumber);
        var paths = record["asset_path"];
        // For these types only element 0 is read, which limits the loop below and changes what a
        // wrongly shaped "asset_path" leads to.
        var firstOnly = type is ContentType.View360 or ContentType.Url or ContentType.Pdf;
        var what = type switch
        {
            ContentType.View360 => "the 360 view's bundle is requested from an empty address",
            ContentType.Url => "an empty link is opened",
            ContentType.Pdf => "an empty document address is opened",
            ContentType.Gallery => "the gallery opens with no pictures",
            _ => "the video link is empty",
        };
        if (paths.IsMissing || (paths.Kind == JsonKind.Array && paths.Count == 0))
        {
            faults.Add(new(i, page, "asset_path", $"{(paths.IsMissing ? "no" : "an empty")} \"asset_path\": {what}"));
            return;
        }
        if (paths.Kind != JsonKind.Array)
        {
            var effect = paths.Kind == JsonKind.Object ? "the app reads its members' values as the elements"
                : firstOnly ? "reading its element 0 fails and the page load ends there" : what;
            faults.Add(new(i, page, "asset_path", $"\"asset_path\" is a {CatalogueChecker.Describe(paths)}, not an array of {{\"path\": ...}}: {effect}"));
            // An object goes on to the loop, because its members' values stand in for elements; it
            // can therefore collect faults for single elements besides the one for its shape.
            if (paths.Kind != JsonKind.Object)
                return;
        }
        // A gallery of three addresses gives 3 here, while a link page with three gives 1 and a
        // warning that the other 2 are never read.
        var used = firstOnly ? 1 : paths.Count;
        if (firstOnly && paths.Count > 1)
            faults.Add(new(i, page, "asset_path", $"a \"{type}\" page uses only element 0 of \"asset_path\"; the other {paths.Count - 1} are never read", IsWarning: true));
        if (type == ContentType.Video && paths.Count > 1)
            faults.Add(new(i, page, "asset_path", $"a \"video\" page plays only its last address; the other {paths.Count - 1} are only logged", IsWarning: true));
        for (var k = 0; k < used; k++)
        {
            var element = paths[k];
            var member = $"asset_path[{k}]";
            // A missing element passes this test, so it is judged by its "path" below. Any other
            // kind refused here ends the whole check, as it ends the page load, whereas a bad
            // "path" further down skips just that element.
            if (element.Kind is not (JsonKind.Object or JsonKind.Array or JsonKind.Missing))
            {
                faults.Add(new(i, page, member, $"{member} is a {CatalogueChecker.Describe(element)}, not an object with \"path\": reading its \"path\" fails and the page load ends there"));
                return;
            }
            CatalogueChecker.CheckNearMisses(element, ["path"], i, page, member + ".", faults);
            if (NotText(element["path"], member + ".path") is { } notText)
            {
                faults.Add(new(i, page, member + ".path", notText));
                continue;
            }
            var address = element["path"].Value;
            if (AddressProblem(address, type) is { } problem)
            {
                faults.Add(new(i, page, member + ".path", problem));
                continue;
            }
            // Every address of a video page is checked above, but only the one played becomes a
            // link: of three, elements 0 and 1 stop here and element 2 is added.
            if (type == ContentType.Video && k != paths.Count - 1)
                continue;
            links.Add(new(i, page, member + ".path", type switch
            {
                ContentType.View360 => LinkKind.Bundle,
                ContentType.Gallery => LinkKind.Picture,
                ContentType.Video => LinkKind.Video,
                ContentType.Url => LinkKind.WebPage,
                _ => LinkKind.Pdf,
            }, address, type == ContentType.View360 ? typed.AssetName : null));
        }
        // Reached only when no return above was taken, so a missing or empty "asset_path" is
        // reported without this fault.
        if (type == ContentType.View360 && typed.AssetName.Length == 0)
            faults.Add(new(i, page, "asset_name", $"{(record["asset_name"].IsMissing ? "no" : "an empty")} \"asset_name\": no template can be taken from the 360 view's bundle"));
    }

    /// <summary>
    /// The canvas is optional as a pair: neither member is fine, one alone is a fault, and a link
    /// needs both to be good.
    /// </summary>
    private static void CheckCanvas(JsonNode record, PageRecord typed, List<CatalogueFault> faults, List<ContentLink> links)
    {
        var (i, page) = (typed.Index, typed.PageNumber);
        var address = record["asset_canvas"];
        var name = record["asset_canvas_name"];
        if (address.IsMissing && name.IsMissing)
            return;
        if (address.IsMissing || name.IsMissing)
        {
            var (has, lacks) = address.IsMissing ? ("asset_canvas_name", "asset_canvas") : ("asset_canvas", "asset_canvas_name");
            faults.Add(new(i, page, lacks, $"\"{has}\" without \"{lacks}\": a canvas load of this page reads empty text for it"));
            return;
        }
        // There is no return here, so a bad address is reported as well as the empty name.
        if (typed.AssetCanvasName.Length == 0)
            faults.Add(new(i, page, "asset_canvas_name", "an empty \"asset_canvas_name\": no template can be taken from the canvas bundle"));
        // The raw node is tested before the typed text, which would show a null as the word "null"
        // and let it pass for a relative address.
        if (NotText(address, "asset_canvas") is { } notText)
            faults.Add(new(i, page, "asset_canvas", notText));
        else if (AddressProblem(typed.AssetCanvas, "canvas") is { } problem)
            faults.Add(new(i, page, "asset_canvas", problem));
        else if (typed.AssetCanvasName.Length > 0)
            links.Add(new(i, page, "asset_canvas", LinkKind.Bundle, typed.AssetCanvas, typed.AssetCanvasName));
    }

    // The app reads any value as text: null as "null" and true as "True", which it then fetches or opens as an address.
    private static string? NotText(JsonNode value, string member) =>
        value.Kind is JsonKind.String or JsonKind.Missing
            ? null
            : $"{member} is a {CatalogueChecker.Describe(value)}, not text: the app reads it as the address \"{value.Value}\"";

    /// <summary>Why an address cannot serve, or null: empty, blanks, not an address, or a scheme the app does not fetch.</summary>
    internal static string? AddressProblem(string address, string use)
    {
        // The tests run in order and the first that fails gives the only message.
        if (address.Length == 0)
            return "an empty address";
        if (address.Trim().Length != address.Length || address.Any(char.IsControl))
            return $"\"{CatalogueChecker.Shorten(address)}\" has blanks or control characters around or in it";
        // The "or" joins the two types inside the pattern, so the character test applies to both;
        // it is limited to addresses that are opened in the browser.
        if (use is ContentType.Url or ContentType.Pdf && DesktopLinkOpener.HasInvisibleFormatting(address))
            return $"\"{CatalogueChecker.Shorten(address)}\" holds invisible formatting characters (a bidirectional override or a zero-width character): the app refuses to open it";
        // On Linux "/x" reads as an absolute file address; for the app it is a path on the catalogue's server.
        if (address.StartsWith('/') && !address.StartsWith("//", StringComparison.Ordinal))
            return Uri.TryCreate(address, UriKind.Relative, out _) ? null : $"\"{CatalogueChecker.Shorten(address)}\" is not an address";
        if (!Uri.TryCreate(address, UriKind.RelativeOrAbsolute, out var uri))
            return $"\"{CatalogueChecker.Shorten(address)}\" is not an address";
        if (uri.IsAbsoluteUri && uri.Scheme is not ("http" or "https"))
            return $"\"{CatalogueChecker.Shorten(address)}\" is a {uri.Scheme}: address; {(use is ContentType.Url or ContentType.Pdf ? "the browser is handed" : "the app fetches")} only http and https";
        return null;
    }
}
