namespace PageLife.Desktop;

/// <summary>
/// The lines of a try-page run: one per event as it happens, every line escaped, and at the end a verdict line that
/// says whether the page's content was shown and, if not, why.
/// </summary>
internal sealed class TryPageReport(TextWriter output)
{
    /// <summary>Called before each event line, so changes seen so far are written first.</summary>
    public Action? BeforeLine { get; set; }

    /// <summary>Writes an event line, after whatever changed before it.</summary>
    public void Event(string line)
    {
        BeforeLine?.Invoke();
        Write(line);
    }

    /// <summary>Writes a line as it stands (escaped), without looking for changes first.</summary>
    public void Write(string line) => output.WriteLine(PrintableText.Of(line));

    /// <summary>
    /// Writes the verdict: "OK: page N showed ..." with what was shown and any details, or "FAILED: page N: ..." with
    /// every reason and, for a failure, a hint where to look further when given; the exit status it stands for.
    /// </summary>
    public int Verdict(int page, IReadOnlyList<string> shown, IReadOnlyList<string> failures, IReadOnlyList<string> details, string? hint = null)
    {
        if (failures.Count > 0 || shown.Count == 0)
        {
            var why = failures.Count > 0 ? failures : ["nothing was shown"];
            Write($"FAILED: page {page}: {string.Join("; ", why)}{(hint is null ? "" : $"; {hint}")}.");
            return ExitStatus.FaultFound;
        }
        var extra = details.Count > 0 ? $" ({string.Join(", ", details)})" : "";
        Write($"OK: page {page} {string.Join(" and ", shown)}{extra}.");
        return ExitStatus.Done;
    }
}
