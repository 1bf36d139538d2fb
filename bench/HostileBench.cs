/*
 * Measures how far each hostile input raises the process's resident memory above its idle size.
 * The parent run lists the case names, starts this same program once per case with "hostile
 * --case" and the name, and turns the line of figures each child prints into a table row. The
 * child finds its case by that exact name, prepares the input, measures idle, runs the case and
 * prints. Both sides build the list through Cases, so names, including the sizes in them, must
 * come out the same in each process. A process per case keeps one case's memory out of the next
 * one's figures.
 */
using System.Diagnostics;
using System.Text;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// Memory taken by hostile content: the peak resident size while each case is read, against the app's idle size (the
/// AR screen running headless, as try-page runs it) and the bound it should stay under, 1.5 times idle. Figures, not
/// pass or fail: read them. Arguments pick cases by a word of their names.
/// </summary>
internal static class HostileBench
{
    private const double Bound = 1.5;

    /// <summary>
    /// Exactly two arguments starting with "--case" select the child's role. Otherwise each
    /// argument is a filter, matched anywhere in a name without regard to case; no arguments run
    /// every case.
    /// </summary>
    public static void Run(string[] args, TextWriter output)
    {
        if (args.Length == 2 && args[0] == "--case")
        {
            RunOne(args[1], output);
            return;
        }
        output.WriteLine($"Hostile content, each case in a process of its own: peak resident size against the app idle in that process (bound {Bound}x idle)");
        output.WriteLine($"  {"case",-52} {"idle MiB",8} {"peak MiB",9} {"x idle",7} {"alloc MiB",10} {"ms",7}  outcome");
        foreach (var name in Names().Where(n => args.Length == 0 || args.Any(a => n.Contains(a, StringComparison.OrdinalIgnoreCase))))
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
            // Started as "dotnet PageLife.Bench.dll", the process is the dotnet host: the child needs the assembly named.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
                start.ArgumentList.Add(typeof(HostileBench).Assembly.Location);
            // Each entry of ArgumentList reaches the child as one argument, so names with spaces
            // and commas need no quoting.
            foreach (var arg in new[] { "hostile", "--case", name })
                start.ArgumentList.Add(arg);
            using var child = Process.Start(start)!;
            // Output is read to its end before waiting for exit; the other way round, a child that
            // filled the pipe would block while the parent waited for it. Lines without the "case"
            // mark are ignored.
            var line = child.StandardOutput.ReadToEnd().Split('\n').FirstOrDefault(l => l.StartsWith("case\t", StringComparison.Ordinal));
            child.WaitForExit();
            // A child that dies before printing leaves no line. Its exit code is shown and the
            // remaining cases still run.
            output.WriteLine(line is null ? $"  {name,-52} (the case's process ended with {child.ExitCode} and no figures)" : "  " + Format(line));
        }
        output.WriteLine("  (! marks a peak over the bound)");
    }

    private static string Format(string line)
    {
        // The fields follow the order RunOne writes: mark, name, idle, peak, allocated,
        // milliseconds, outcome. Change both together.
        var f = line.Split('\t');
        double D(int i) => double.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
        var (idle, peak) = (D(2), D(3));
        var outcome = f[6].Length > 96 ? f[6][..96] + "..." : f[6];
        // With 200 MiB idle, a peak of 320 shows 1.60 and the mark; exactly 300 shows 1.50 without
        // it.
        return $"{f[1],-52} {idle,8:0} {peak,9:0} {peak / idle,7:0.00} {D(4),10:0} {D(5),7:0}  {outcome}{(peak > idle * Bound ? " !" : "")}";
    }

    /// <summary>
    /// The app can be null here because only the run delegates use it, and this method calls none
    /// of them. ToList walks the list while the server, on which Cases maps replies, is still open.
    /// </summary>
    private static List<string> Names()
    {
        using var server = new LoopbackServer();
        return Cases(null, server).Select(c => c.Name).ToList();
    }

    // One case in this process: the app idle first, then the case, then one tab-separated line of figures.
    private static void RunOne(string name, TextWriter output)
    {
        using var app = new HeadlessApp();
        using var server = new LoopbackServer();
        // Single throws if no case or more than one has the name. It also walks the whole list, so
        // inputs that Cases builds directly exist before idle is measured, whichever case is
        // chosen.
        var (_, run, prepare) = Cases(app, server).Single(c => c.Name == name);
        prepare();
        // Reset follows prepare so that memory used in making the input does not count towards the
        // case's peak.
        PeakMemory.Reset();
        var idle = PeakMemory.ResidentMiB();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        string outcome;
        try
        {
            outcome = run();
        }
        catch (Exception ex)
        {
            // A failure is a result too: it becomes the outcome, and the figures are still
            // printed.
            outcome = $"{ex.GetType().Name}: {ex.Message}";
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        var peak = PeakMemory.PeakMiB();
        // Counts all managed bytes allocated during the run, including those already collected, so
        // it can exceed the peak.
        var alloc = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1048576.0;
        // Line breaks and tabs in the outcome become spaces, since the parent splits on both.
        output.WriteLine(string.Join('\t', "case", name, F(idle), F(peak), F(alloc), F(ms), outcome.ReplaceLineEndings(" ").Replace('\t', ' ')));
    }

    private static string F(double value) => value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    // A case's input is made before idle is measured (the app would hold the response body too); its run is measured.
    private static IEnumerable<(string Name, Func<string> Run, Action Prepare)> Cases(HeadlessApp? app, LoopbackServer server)
    {
        var registry = ComponentRegistry.CreateDefault();
        var decoder = new AssetBundleDecoder(new AuthoringBundleTemplateReader(registry));
        var longName = HostileTemplates.LongNameManyChildren();
        yield return ($"template, long name over children, {longName.Length / 1024} KiB", () =>
            TemplateReader.Validate(longName, "long.template.json", registry) ?? "read", Nothing);

        var longKey = LongKeyCatalogue(120 * 1024);
        yield return ($"catalogue, long key over records, {longKey.Length / 1024} KiB", () => Catalogue(longKey), Nothing);

        foreach (var name in new[] { "deflate bomb", "entry over the size limit", "too many entries", "long name over many children, stored", "self-loading loader" })
        {
            // Lazy builds only the chosen bundle. Prepare forces it before measuring, and the run
            // then reads the same array.
            var bundle = new Lazy<byte[]>(() => HostileBundles.One(name).Bytes);
            yield return ($"bundle, {name}", () => Decode(decoder, bundle.Value), () => _ = bundle.Value);
        }

        // A small file with a large picture in it: at four bytes a pixel, one would unpack to 256
        // MiB and sixteen to 4 GiB.
        var bomb = PictureBomb.Png(8192, 8192);
        var pictures = new BundleWriter().AddTemplate("View", "v.template.json", PictureTemplate(16));
        // These file names must match the sprites that PictureTemplate names.
        for (var i = 0; i < 16; i++)
            pictures.AddFile($"p{i}.png", bomb);
        var pictureBundle = pictures.ToArray();
        yield return ($"bundle, 16 pictures of 8192x8192, {pictureBundle.Length / 1024} KiB", () => Decode(decoder, pictureBundle), Nothing);

        server.Map("/bomb.png", Reply.Bytes(bomb, "image/png"));
        yield return ($"gallery, 16 pictures of 8192x8192, {bomb.Length / 1024} KiB each", () => Gallery(app!, server.Url("/bomb.png"), 16), Nothing);

        server.Map("/endless.json", Reply.EndlessBody("application/json"));
        // Fetch sets no time limit of its own, so a case with an endless body finishes only when
        // the app's client gives up.
        yield return ("catalogue, endless chunked body", () => Fetch(app!, server.Url("/endless.json")), Nothing);
        server.Map("/big.json", Reply.Sized(300L * 1024 * 1024, announce: true, "application/json"));
        yield return ("catalogue, 300 MiB announced", () => Fetch(app!, server.Url("/big.json")), Nothing);
        server.Map("/big-chunked.json", Reply.Sized(300L * 1024 * 1024, announce: false, "application/json"));
        yield return ("catalogue, 300 MiB chunked", () => Fetch(app!, server.Url("/big-chunked.json")), Nothing);
        server.Map("/endless.bundle", Reply.EndlessBody());
        yield return ("bundle, endless chunked body", () => Fetch(app!, server.Url("/endless.bundle"), decoder), Nothing);
    }

    private static void Nothing()
    {
    }

    /// <summary>
    /// Visits each record after parsing, so the figures cover reading values as well as building
    /// the tree.
    /// </summary>
    private static string Catalogue(string text)
    {
        var root = JsonNode.Parse(Encoding.UTF8.GetBytes(text));
        var pages = root["Pages"];
        var types = 0;
        for (var i = 0; i < pages.Count; i++)
            types += pages[i]["type"].Value.Length;
        return $"read, {pages.Count} records";
    }

    private static string Decode(AssetBundleDecoder decoder, byte[] bytes)
    {
        try
        {
            var bundle = decoder.DecodeBundle(bytes, "http://127.0.0.1/b.bundle");
            return $"read, {bundle.TemplateNames.Count} template(s)";
        }
        catch (InvalidDataException ex)
        {
            // Only InvalidDataException counts as a refusal. Any other exception passes to RunOne,
            // which reports it by type.
            return "refused: " + ex.Message;
        }
    }

    // The gallery requests all its pictures at once and holds every one it decodes.
    private static string Gallery(HeadlessApp app, string address, int count)
    {
        // ToList starts every request before the wait begins. After 120 seconds the count goes
        // ahead with whatever has been decoded, and disposal comes last so that the pictures are
        // held together.
        var requests = Enumerable.Range(0, count).Select(i => app.Web.GetPicture($"{address}?{i}")).ToList();
        Task.WaitAll([.. requests.Select(r => r.Completion)], TimeSpan.FromSeconds(120));
        var decoded = requests.Count(r => r.Picture is not null);
        // The first error found, a request's own before its decoding error; null when there is
        // none.
        var why = requests.Select(r => r.Error.Length > 0 ? r.Error : r.DecodeError).FirstOrDefault(e => e.Length > 0);
        foreach (var request in requests)
            request.Dispose();
        return $"{decoded} of {count} decoded" + (why is null ? "" : $"; {why}");
    }

    private static string Fetch(HeadlessApp app, string address, IResponseDecoder? decoder = null)
    {
        // Without a decoder the body is fetched as a catalogue. GetResult rethrows the original
        // exception, not an AggregateException, so RunOne can name its type.
        var request = decoder is null
            ? app.Web.FetchAsync(address, ResponseKind.Catalogue).GetAwaiter().GetResult()
            : app.Web.FetchAsync(address, decoder).GetAwaiter().GetResult();
        var outcome = request.Error.Length > 0 ? request.Error : $"read, {request.Bytes.Length} bytes";
        request.Dispose();
        return outcome;
    }

    private static string PictureTemplate(int count)
    {
        var children = Enumerable.Range(0, count).Select(i => $$$"""{"name": "P{{{i}}}", "components": [{"type": "Image", "Sprite": "p{{{i}}}.png"}]}""");
        return "{\"root\": {\"name\": \"V\", \"children\": [" + string.Join(", ", children) + "]}}";
    }

    // One long key in every record: a reader that kept each node's path text would hold it once per node.
    private static string LongKeyCatalogue(int bytes)
    {
        // Key and records take about half of the given size each, and the text holds both twice:
        // 120 KiB asked for gives roughly 240 KiB.
        var key = new string('k', bytes / 2);
        var records = new StringBuilder();
        var record = """{"page_number": 1, "type": "url", "asset_path": [{"path": "https://x.test/"}]},""";
        for (var used = 0; used < bytes / 2; used += record.Length)
            records.Append(record);
        // Drops the last comma, which JSON does not allow. This needs at least one record, so the
        // size must be 2 or more.
        records.Length--;
        // The second copy of the records sits beneath the long key, which makes the key part of
        // the path of each node in it.
        return $"{{\"{key}\": 1, \"Pages\": [{records}], \"more\": {{\"{key}\": [{records}]}}}}";
    }
}
