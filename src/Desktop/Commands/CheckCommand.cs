using System.Text.Json;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The "check" command: reports every fault the app would meet in a content catalogue.</summary>
internal static class CheckCommand
{
    private const string Help = """
        usage: pagelife check CATALOGUE [--online] [--json] [--base URL]

        Reads a catalogue (a file or an http(s) address) the way the app reads it and reports, record by
        record, every fault the app would meet.
          --online    also fetch every address: bundles must hold their named template, pictures must
                      decode, videos must probe (ffprobe), pages and PDF documents must answer
          --json      write the report as JSON on standard output
          --base URL  resolve a catalogue file's relative addresses against the folder address URL (by
                      default they name files beside the catalogue, or in its build folder, as the content
                      server serves them)
        Exit status: 0 no faults (warnings allowed), 1 faults found, 2 usage error.
        """;

    internal static int Run(string[] args) =>
        RunAsync(args, Console.Out, Console.Error, ProgressBar.OnStandardError).GetAwaiter().GetResult();

    /// <summary>Runs the check, writing the report and usage problems to the given writers.</summary>
    internal static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors,
        Func<int, ProgressBar> progress)
    {
        var parsed = CommandArguments.Parse(args, ["--base"], ["--online", "--json", "--help", "-h"], out var problem);
        if (parsed.Has("--help") || parsed.Has("-h"))
        {
            output.WriteLine(Help);
            return 0;
        }
        if (problem is null && parsed.Positional.Count != 1)
            problem = parsed.Positional.Count == 0 ? "check needs a catalogue file or address" : "check takes one catalogue";
        Uri? baseAddress = null;
        if (problem is null && parsed.Value("--base") is { } baseText
            && (!Uri.TryCreate(baseText, UriKind.Absolute, out baseAddress) || baseAddress.Scheme is not ("http" or "https")))
            problem = $"--base needs an http(s) address, not \"{baseText}\"";
        var catalogue = problem is null ? parsed.Positional[0] : "";
        var isWeb = catalogue.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || catalogue.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (problem is null && !isWeb && !File.Exists(catalogue))
            problem = $"there is no catalogue file {catalogue}";
        if (problem is not null)
        {
            errors.WriteLine($"pagelife check: {problem}");
            errors.WriteLine(Help);
            return 2;
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var faults = new List<CatalogueFault>();
        var records = 0;
        var text = await ReadAsync(catalogue, isWeb, http, faults);
        if (text is not null)
        {
            var (found, links, count) = CatalogueChecker.Check(text);
            faults.AddRange(found);
            records = count;
            if (parsed.Has("--online"))
            {
                OnlineChecker.Origin origin = isWeb ? new OnlineChecker.Origin.Web(new Uri(catalogue))
                    : baseAddress is not null ? new OnlineChecker.Origin.Web(AsFolder(baseAddress))
                    : new OnlineChecker.Origin.Folder(Path.GetDirectoryName(Path.GetFullPath(catalogue))!);
                var online = new OnlineChecker(http, BundleInspector.Problem);
                faults.AddRange(await online.CheckAsync(links, origin, progress(links.Count)));
                faults = [.. faults.OrderBy(f => f.Record ?? -1)];
            }
        }
        if (parsed.Has("--json"))
            WriteJson(output, catalogue, records, parsed.Has("--online"), faults);
        else
            WriteText(output, catalogue, records, faults);
        return faults.Any(f => !f.IsWarning) ? 1 : 0;
    }

    // "http://host/content" and "http://host/content/" both mean the folder the relative addresses sit in.
    private static Uri AsFolder(Uri address) =>
        address.AbsolutePath.EndsWith('/') ? address : new UriBuilder(address) { Path = address.AbsolutePath + "/" }.Uri;

    private static async Task<string?> ReadAsync(string catalogue, bool isWeb, HttpClient http, List<CatalogueFault> faults)
    {
        try
        {
            if (!isWeb)
                return await File.ReadAllTextAsync(catalogue);
            using var response = await http.GetAsync(catalogue, HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode)
            {
                faults.Add(new(null, null, "", $"the catalogue answers {(int)response.StatusCode} {response.ReasonPhrase}: every page load logs \"ERROR\" and shows the error panel"));
                return null;
            }
            return System.Text.Encoding.UTF8.GetString(await ResponseBody.ReadAsync(response, catalogue, ResponseKind.Catalogue,
                ResponseLimits.Default.CatalogueBytes, null, default));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            faults.Add(new(null, null, "", $"the catalogue cannot be read: {e.Message}"));
            return null;
        }
    }

    private static void WriteText(TextWriter output, string catalogue, int records, List<CatalogueFault> faults)
    {
        output.WriteLine($"{catalogue}: {records} record{(records == 1 ? "" : "s")}");
        foreach (var fault in faults)
        {
            var where = fault.Record is null ? "catalogue" : $"record {fault.Record}" + (fault.Page is { } p ? $" (page {p})" : "");
            var member = fault.Member.Length > 0 ? $" {fault.Member}" : "";
            output.WriteLine($"  {where}{member}: {(fault.IsWarning ? "warning" : "fault")}: {fault.Message}");
        }
        var faultCount = faults.Count(f => !f.IsWarning);
        var warningCount = faults.Count - faultCount;
        output.WriteLine(faultCount == 0 && warningCount == 0 ? "No faults."
            : $"{faultCount} fault{(faultCount == 1 ? "" : "s")}, {warningCount} warning{(warningCount == 1 ? "" : "s")}.");
    }

    private static void WriteJson(TextWriter output, string catalogue, int records, bool online, List<CatalogueFault> faults)
    {
        var report = new
        {
            catalogue,
            records,
            online,
            faults = faults.Count(f => !f.IsWarning),
            warnings = faults.Count(f => f.IsWarning),
            findings = faults.Select(f => new
            {
                record = f.Record,
                page = f.Page,
                member = f.Member,
                severity = f.IsWarning ? "warning" : "fault",
                message = f.Message,
            }),
        };
        output.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
    }
}
