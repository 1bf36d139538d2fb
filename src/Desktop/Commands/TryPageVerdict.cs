namespace PageLife.Desktop;

/// <summary>What a try-page run's verdict is made of: what was shown, every failure the watchers saw, and the details.</summary>
internal static class TryPageVerdict
{
    /// <summary>Writes the verdict line; the exit status.</summary>
    public static int Write(TryPageReport report, int page, TryPageProbe probe, TryPageLinks links, TryPageRequests requests,
        TryPageVideos videos, bool logShown)
    {
        List<string> shown = [.. probe.Placed.Select(o => $"showed {o}"), .. links.Opened.Select(a => $"opened {a}")];
        List<string> causes = [.. requests.Failures(), .. videos.Failures, .. links.Failures()];
        List<string> failures = [.. causes];
        if (probe.ErrorPanelShown)
            failures.Add(probe.ErrorPanelMessage is { Length: > 0 } said ? $"the error panel is up (\"{said}\")" : "the error panel is up");
        // Content that arrived but could not be shown (no record for the page, a bundle without its template) leaves
        // its cause in the app's log only.
        var hint = causes.Count == 0 && !logShown ? "for why, run again with --log --log-level debug" : null;
        return report.Verdict(page, shown, failures, [.. requests.Details(), .. videos.Details], hint);
    }
}
