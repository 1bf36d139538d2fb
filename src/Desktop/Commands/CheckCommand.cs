/*
 * Checks a content catalogue and what its records link to, gathers the faults in one list and
 * turns them into a report and an exit status. The constructor sets up the arguments and hands the
 * parsed values to CheckAsync, which does the run. The text comes from Read or FetchAsync,
 * CatalogueChecker takes faults and links out of it, and CheckFiles tests the links that lead to
 * disk and returns those that lead to a server. The fault list and the CheckScope are filled along
 * the way, so the report has to be written last.
 */
using System.CommandLine;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The "check" command: reports every fault the app would meet in a content catalogue, and what it checked.</summary>
internal sealed class CheckCommand
{
    private const string Notes = """
        Reads a catalogue (a file, a folder holding catalogue.json, or an http(s) address) the way the app reads it
        and reports, record by record, every fault the app would meet. For a catalogue file it also checks the files
        its records name beside it (pictures, bundles, videos, documents) as the app will meet them once the folder
        is served: readable, of their kind, within the app's limits, pictures decoded by the app's decoder at the
        size the gallery shows them; and it rates the page images in "pages" beside it (a page too weak to be found
        reliably by the camera is a warning). Addresses on a server are fetched only with --online, through the
        app's own web client. The report ends by saying what was checked and what was not.
        Exit status: 0 no faults (warnings allowed), 1 faults found, 2 usage error.
        """;

    private readonly Argument<string> catalogue = new("CATALOGUE") { Description = "the catalogue file, its folder, or its http(s) address" };
    private readonly Option<bool> online = new("--online")
    {
        Description = "also fetch every served address through the app's web client: bundles must hold their named template, pictures must decode as the gallery decodes them, videos must probe (ffprobe), pages and PDF documents must answer",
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
            // Web addresses pass without being looked up; whether they answer is found out only
            // when the catalogue is fetched. A path passes if it is a file or a folder holding
            // catalogue.json. Anything else becomes a parse error, so CheckAsync does not run for
            // it.
            if (r.GetValueOrDefault<string>() is not { } path || IsWeb(path) || File.Exists(path)
                || File.Exists(Path.Combine(path, "catalogue.json")))
                return;
            r.AddError(Directory.Exists(path)
                ? $"the folder {path} holds no catalogue.json"
                : $"there is no catalogue file {path}");
        });
        // The action is synchronous, so it blocks until the check is done and returns its result
        // as the exit status.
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
        // Decided once, from the argument as given; the reading, the origin, the page image check
        // and the scope all follow from it.
        var isWeb = IsWeb(catalogue);
        // A folder is checked by the catalogue it holds, as the content server serves it.
        if (!isWeb && Directory.Exists(catalogue))
            catalogue = Path.Combine(catalogue, "catalogue.json");
        // The same client fetches the catalogue and, with --online, the served links, so it has to
        // live until the end of the method.
        using var web = new WebClient();
        var faults = new List<CatalogueFault>();
        var scope = new CheckScope { OnDisk = !isWeb };
        var records = 0;
        var text = isWeb ? await FetchAsync(web, catalogue, faults) : Read(catalogue, faults);
        // With no text, the reason is already in the fault list; records stays 0 and the links are
        // skipped, but the page images of a catalogue on disk are still checked and the report is
        // still written.
        if (text is not null)
        {
            scope.CatalogueRead = true;
            var (found, links, count) = CatalogueChecker.Check(text);
            faults.AddRange(found);
            records = count;
            ContentOrigin origin = isWeb ? new ContentOrigin.Web(new Uri(catalogue))
                : baseAddress is not null ? new ContentOrigin.Web(AsFolder(baseAddress))
                : new ContentOrigin.Folder(Path.GetDirectoryName(Path.GetFullPath(catalogue))!);
            var served = CheckFiles(links, origin, scope, faults);
            // Either way each served link's kind is noted in the scope, so the report can tell
            // what was fetched from what was left out.
            if (online)
            {
                served.ForEach(s => scope.Fetched(s.Link.Kind));
                faults.AddRange(await new OnlineChecker(web).CheckAsync(served, io.Progress(served.Count)));
            }
            else
            {
                served.ForEach(s => scope.NotFetched(s.Link.Kind));
            }
            // Faults without a record sort as -1, ahead of record 0. OrderBy is stable, so faults
            // of one record keep the order they were found in: records 2, none, 0, 2 become none,
            // 0, 2, 2.
            faults = [.. faults.OrderBy(f => f.Record ?? -1)];
        }
        // Added after the sort, so page image faults follow those of the catalogue whatever their
        // record.
        if (!isWeb)
        {
            var (pageFaults, pageImages) = PageImageCheck.Check(PageImageCheck.FolderBeside(catalogue));
            faults.AddRange(pageFaults);
            scope.PageImages = pageImages;
        }
        CheckReport.Write(io.Output, json, catalogue, records, online, faults, scope);
        // Warnings are reported but do not change the status; a single fault that is not a warning
        // gives FaultFound.
        return faults.Any(f => !f.IsWarning) ? ExitStatus.FaultFound : ExitStatus.Done;
    }

    // Files of a folder origin are checked here and now; what leads to a server is returned, to fetch or to name.
    private static List<(ContentLink Link, string Address)> CheckFiles(List<ContentLink> links, ContentOrigin origin, CheckScope scope,
        List<CatalogueFault> faults)
    {
        var served = new List<(ContentLink, string)>();
        foreach (var link in links)
        {
            // A link with a web address is only collected here, even when the catalogue is on
            // disk; one without is looked for in the folder.
            if (origin.WebAddress(link.Address) is { } address)
            {
                served.Add((link, address));
                continue;
            }
            // Noted before the lookup, so a link whose file is missing counts in the scope as
            // well.
            scope.File(link.Kind);
            if (origin.LocalFile(link.Address) is { } file)
                faults.AddRange(LocalFileChecker.Check(link, file).Select(p => p.For(link)));
            else
                faults.Add(new(link.Record, link.Page, link.Member, Missing(link.Address, (ContentOrigin.Folder)origin)));
        }
        return served;
    }

    // A folder that makes its own content (bundles from sources, a book's pictures) may not have made it yet.
    private static string Missing(string address, ContentOrigin.Folder folder)
    {
        var missing = $"\"{CatalogueChecker.Shorten(address)}\" names no file beside the catalogue (nor in its build folder): the app's request for it fails";
        // The hint to run serve is given only when the folder has sources, since otherwise nothing
        // there could make the file.
        return ContentBuild.HasSources(folder.Directory)
            ? $"{missing}; if it is made from the folder's sources, `pagelife serve {folder.Directory} --prepare` makes it"
            : missing;
    }

    // "http://host/content" and "http://host/content/" both mean the folder the relative addresses sit in.
    private static Uri AsFolder(Uri address) =>
        address.AbsolutePath.EndsWith('/') ? address : new UriBuilder(address) { Path = address.AbsolutePath + "/" }.Uri;

    /// <summary>
    /// Null means the catalogue could not be read and the fault has been added. Only
    /// InputFileException is turned into a fault; other exceptions reach the caller.
    /// </summary>
    private static string? Read(string catalogue, List<CatalogueFault> faults)
    {
        try
        {
            return InputFile.ReadAllText(catalogue, InputKind.Catalogue);
        }
        catch (InputFileException e)
        {
            faults.Add(new(null, null, "", $"the catalogue cannot be read: it {e.Reason}"));
            return null;
        }
    }

    /// <summary>
    /// Keeps the same contract as Read: the text, or null with one fault added. The request is
    /// disposed on return, while the text, a string, stays usable.
    /// </summary>
    private static async Task<string?> FetchAsync(WebClient web, string catalogue, List<CatalogueFault> faults)
    {
        using var request = await web.FetchAsync(catalogue, ResponseKind.Catalogue);
        if (request.Failure == WebFailure.None)
            return request.Text;
        faults.Add(new(null, null, "", $"{OnlineChecker.Failed("the catalogue", request)}: every page load logs \"ERROR\" and shows the error panel"));
        return null;
    }
}
