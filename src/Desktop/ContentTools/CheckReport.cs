/*
 * Turns the findings of a catalogue check into one of two forms on the given writer. Both forms
 * draw on the same fault list and CheckScope, and neither changes them, so the list must be
 * complete before the call. Findings keep the list's order, with warnings and faults mixed.
 */
using System.Text.Json;

namespace PageLife.Desktop;

/// <summary>The report of "check": as lines for a reader (the findings, what was checked, the count), or as JSON.</summary>
internal static class CheckReport
{
    /// <summary>
    /// The relaxed encoder leaves quotes as \" and letters such as é as themselves, so messages
    /// stay legible; the result is not escaped for embedding in HTML.
    /// </summary>
    private static readonly JsonSerializerOptions ReportJson = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes the report.</summary>
    public static void Write(TextWriter output, bool json, string catalogue, int records, bool online, List<CatalogueFault> faults, CheckScope scope)
    {
        if (json)
            WriteJson(output, catalogue, records, online, faults, scope);
        else
            WriteText(output, catalogue, records, faults, scope);
    }

    private static void WriteText(TextWriter output, string catalogue, int records, List<CatalogueFault> faults, CheckScope scope)
    {
        output.WriteLine($"{catalogue}: {records} record{(records == 1 ? "" : "s")}");
        foreach (var fault in faults)
        {
            // A null record means the whole document; record 3 read as page 7 gives "record 3
            // (page 7)", and a null page drops the bracket.
            var where = fault.Record is null ? "catalogue" : $"record {fault.Record}" + (fault.Page is { } p ? $" (page {p})" : "");
            var member = fault.Member.Length > 0 ? $" {fault.Member}" : "";
            output.WriteLine(PrintableText.Of($"  {where}{member}: {(fault.IsWarning ? "warning" : "fault")}: {fault.Message}"));
        }
        foreach (var line in scope.Lines())
            output.WriteLine(line);
        // Five findings with two warnings end as "3 faults, 2 warnings."; warnings alone still
        // print "0 faults, 1 warning.".
        var faultCount = faults.Count(f => !f.IsWarning);
        var warningCount = faults.Count - faultCount;
        output.WriteLine(faultCount == 0 && warningCount == 0 ? "No faults."
            : $"{faultCount} fault{(faultCount == 1 ? "" : "s")}, {warningCount} warning{(warningCount == 1 ? "" : "s")}.");
    }

    private static void WriteJson(TextWriter output, string catalogue, int records, bool online, List<CatalogueFault> faults, CheckScope scope)
    {
        var (files, fetched, notFetched) = scope.Counts;
        // The property names here become the JSON member names, so renaming one changes the
        // output; null records, pages and pageImages are written as null.
        var report = new
        {
            catalogue,
            records,
            online,
            faults = faults.Count(f => !f.IsWarning),
            warnings = faults.Count(f => f.IsWarning),
            @checked = new { files, fetched, pageImages = scope.PageImages },
            notChecked = new { served = notFetched },
            findings = faults.Select(f => new
            {
                record = f.Record,
                page = f.Page,
                member = f.Member,
                severity = f.IsWarning ? "warning" : "fault",
                message = f.Message,
            }),
        };
        output.WriteLine(JsonSerializer.Serialize(report, ReportJson));
    }
}
