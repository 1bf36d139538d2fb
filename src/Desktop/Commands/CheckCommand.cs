using System.CommandLine;
using System.Text.Json;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The "check" command: reports every fault the app would meet in a content catalogue.</summary>
internal sealed class CheckCommand
{
    private const string Notes = """
        Reads a catalogue (a file, a folder holding catalogue.json, or an http(s) address) the way the app reads it
        and reports, record by record, every fault the app would meet; the page images in "pages" beside a
        catalogue file are rated too, and a page too weak to be found reliably by the camera is a warning.
        Exit status: 0 no faults (warnings allowed), 1 faults found, 2 usage error.
        """;

    private readonly Argument<string> catalogue = new("CATALOGUE") { Description = "the catalogue file, its folder, or its http(s) address" };
    private readonly Option<bool> online = new("--online")
    {
        Description = "also fetch every address: bundles must hold their named template, pictures must decode, videos must probe (ffprobe), pages and PDF documents must answer",
    };
    private readonly Option<bool> json = new("--json") { Description = "write the report as JSON on standard output" };
    private readonly Option<Uri?> baseAddress = new("--base")
    {
        Description = "resolve a catalogue file's relative addresses against the folder address URL [default: files beside the catalogue, or in its build folder, as the content server serves them]",
        HelpName = "URL",
        CustomParser = r =>
        {
            var text = OptionValues.Value(r);
            if (Uri.TryCreate(text, UriKind.Absolute, out var address) && address.Scheme is "http" or "https")
                return address;
            r.AddError($"--base needs an http(s) address, not \"{text}\"");
            return null;
        },
    };

    /// <summary>The command, writing to <paramref name="io"/>.</summary>
    public CheckCommand(CommandIo io)
    {
        Command = new CommandWithNotes("check", "report every fault of a content catalogue", Notes) { catalogue, online, json, baseAddress };
        catalogue.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is not { } path || IsWeb(path) || File.Exists(path)
                || File.Exists(Path.Combine(path, "catalogue.json")))
                return;
            r.AddError(Directory.Exists(path)
                ? $"the folder {path} holds no catalogue.json"
                : $"there is no catalogue file {path}");
        });
        Command.SetAction(r => CheckAsync(r.GetRequiredValue(catalogue), r.GetValue(online), r.GetValue(json),
            r.GetValue(baseAddress), io).GetAwaiter().GetResult());
    }

    /// <summary>The grammar of the command, to join the others.</summary>
    public Command Command { get; }

    /// <summary>Runs "pagelife check" with these arguments, writers and progress bar maker (tests).</summary>
    internal static Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, Func<int, ProgressBar> progress) =>
        Task.Run(() => PagelifeCommandLine.Run(["check", .. args], new CommandIo(output, errors) { Progress = progress }));

    private static bool IsWeb(string path) =>
        path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static async Task<int> CheckAsync(string catalogue, bool online, bool json, Uri? baseAddress, CommandIo io)
    {
        var isWeb = IsWeb(catalogue);
        // A folder is checked by the catalogue it holds, as the content server serves it.
        if (!isWeb && Directory.Exists(catalogue))
            catalogue = Path.Combine(catalogue, "catalogue.json");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var faults = new List<CatalogueFault>();
        var records = 0;
        var text = await ReadAsync(catalogue, isWeb, http, faults);
        if (text is not null)
        {
            var (found, links, count) = CatalogueChecker.Check(text);
            faults.AddRange(found);
            records = count;
            if (online)
            {
                OnlineChecker.Origin origin = isWeb ? new OnlineChecker.Origin.Web(new Uri(catalogue))
                    : baseAddress is not null ? new OnlineChecker.Origin.Web(AsFolder(baseAddress))
                    : new OnlineChecker.Origin.Folder(Path.GetDirectoryName(Path.GetFullPath(catalogue))!);
                var checker = new OnlineChecker(http, BundleInspector.Problem);
                faults.AddRange(await checker.CheckAsync(links, origin, io.Progress(links.Count)));
                faults = [.. faults.OrderBy(f => f.Record ?? -1)];
            }
        }
        if (!isWeb)
            faults.AddRange(PageImageCheck.Check(PageImageCheck.FolderBeside(catalogue)));
        if (json)
            WriteJson(io.Output, catalogue, records, online, faults);
        else
            WriteText(io.Output, catalogue, records, faults);
        return faults.Any(f => !f.IsWarning) ? ExitStatus.FaultFound : ExitStatus.Done;
    }

    // "http://host/content" and "http://host/content/" both mean the folder the relative addresses sit in.
    private static Uri AsFolder(Uri address) =>
        address.AbsolutePath.EndsWith('/') ? address : new UriBuilder(address) { Path = address.AbsolutePath + "/" }.Uri;

    private static async Task<string?> ReadAsync(string catalogue, bool isWeb, HttpClient http, List<CatalogueFault> faults)
    {
        try
        {
            if (!isWeb)
                return InputFile.ReadAllText(catalogue, InputKind.Catalogue);
            using var response = await http.GetAsync(catalogue, HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode)
            {
                faults.Add(new(null, null, "", $"the catalogue answers {(int)response.StatusCode} {response.ReasonPhrase}: every page load logs \"ERROR\" and shows the error panel"));
                return null;
            }
            return System.Text.Encoding.UTF8.GetString(await ResponseBody.ReadAsync(response, catalogue, ResponseKind.Catalogue,
                ResponseLimits.Default.CatalogueBytes, null, default));
        }
        catch (InputFileException e)
        {
            faults.Add(new(null, null, "", $"the catalogue cannot be read: it {e.Reason}"));
            return null;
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
