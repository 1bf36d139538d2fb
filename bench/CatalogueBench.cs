using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PageLife.Engine;

namespace PageLife.Bench;

/// <summary>
/// Parse + look up the last page of a 1000-page catalogue from its response bytes, as a page load does (find the first
/// record carrying the number, read its type and every address), against JsonDocument doing the same reads on the
/// same bytes. Time and bytes allocated per lookup; the app's side runs as a page load runs it: through its request's
/// decoder, the tree kept until the next catalogue replaces it.
/// </summary>
internal static class CatalogueBench
{
    private const int Pages = 1000;
    private const int Iterations = 300;

    public static IEnumerable<Figure> Run(BenchRun run)
    {
        var bytes = MakeCatalogue(Pages);
        run.Output.WriteLine($"  catalogue of {Pages} pages, {bytes.Length / 1024} KiB; page {Pages} looked up, {Iterations} times a repetition");
        // With 1000 pages both should give "360 1 360/strona-1000-1.jpg": type, number of
        // addresses, last address. A mismatch stops the benchmark before anything is timed.
        var expected = Baseline(bytes);
        if (Ours(bytes) != expected)
            throw new InvalidOperationException("The two readers disagree about the record.");
        // Fifty lookups of each reader, with the results dropped, so that first-call compilation
        // does not weigh on the first repetition.
        Measure(bytes, Ours, 50);
        Measure(bytes, Baseline, 50);
        var (ourTime, ourBytes, baseTime, baseBytes) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
        // The readers alternate inside a repetition, so sample i of each list was taken under much
        // the same machine load and can be compared as a pair.
        for (var r = 0; r < run.Repetitions; r++)
        {
            var ours = Measure(bytes, Ours, Iterations);
            var baseline = Measure(bytes, Baseline, Iterations);
            ourTime.Add(ours.Milliseconds);
            ourBytes.Add(ours.Bytes);
            baseTime.Add(baseline.Milliseconds);
            baseBytes.Add(baseline.Bytes);
        }
        yield return new Figure("catalogue parse + lookup, time", "ms", ourTime, "JsonDocument", baseTime, Aim.Ratio(1.2));
        yield return new Figure("catalogue parse + lookup, allocated", "B", ourBytes, "JsonDocument", baseBytes, Aim.Ratio(2));
    }

    // What a page load does with the catalogue's bytes: its request's decoder parses them (on a worker, as the
    // response arrives; here on the calling thread, the hand-over between threads is not the reader's), the page load
    // takes the tree, lets the tree before it go (handing its pooled buffers back) and looks the page up.
    private static JsonNode? previous;

    private static string Ours(byte[] bytes)
    {
        var root = (JsonNode)JsonDecoder.Instance.Decode(bytes, "catalogue.json");
        previous?.Release();
        previous = root;
        var pages = root["Pages"];
        var count = pages.Count;
        var found = "";
        for (var i = 0; i < count; i++)
            if (pages[i]["page_number"].AsInt == Pages)
            {
                found = Describe(pages[i]["type"].Value, pages[i]["asset_path"]);
                break;
            }
        return found;
    }

    /// <summary>
    /// Reads every address though it keeps only the last, because the reads are the work being
    /// timed. The text must match Baseline's form exactly for the check in Run.
    /// </summary>
    private static string Describe(string type, JsonNode paths)
    {
        var count = paths.Count;
        var last = "";
        for (var k = 0; k < count; k++)
            last = paths[k]["path"].Value;
        return $"{type} {count} {last}";
    }

    private static string Baseline(byte[] bytes)
    {
        // Disposing hands the document's pooled buffers back; without it each lookup would rent
        // new ones and the baseline would allocate more.
        using var document = JsonDocument.Parse(bytes);
        foreach (var record in document.RootElement.GetProperty("Pages").EnumerateArray())
        {
            // Records without a number are passed over, and a number written as 1000.0 would match
            // too.
            if (!record.TryGetProperty("page_number", out var number) || (int)number.GetDouble() != Pages)
                continue;
            var paths = record.GetProperty("asset_path");
            var last = "";
            foreach (var path in paths.EnumerateArray())
                last = path.GetProperty("path").GetString() ?? "";
            return $"{record.GetProperty("type").GetString()} {paths.GetArrayLength()} {last}";
        }
        return "";
    }

    private static (double Milliseconds, double Bytes) Measure(byte[] bytes, Func<byte[], string> lookup, int iterations)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++)
            lookup(bytes);
        clock.Stop();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        return (clock.Elapsed.TotalMilliseconds / iterations, (double)allocated / iterations);
    }

    private static byte[] MakeCatalogue(int pages)
    {
        var text = new StringBuilder("{\n  \"book\": \"Żywa książka\",\n  \"Pages\": [\n");
        string[] types = ["360", "gallery", "video", "url", "pdf"];
        for (var p = 1; p <= pages; p++)
        {
            // The remainder picks the type: page 1 is a gallery with six addresses, page 5 and
            // page 1000 are "360" with one.
            var type = types[p % types.Length];
            var paths = string.Join(", ", Enumerable.Range(1, type == "gallery" ? 6 : 1)
                .Select(k => $"{{ \"path\": \"{type}/strona-{p}-{k}.jpg\" }}"));
            text.Append(CultureInfo.InvariantCulture,
                $"    {{ \"page_number\": {p}, \"title\": \"Strona {p}: Łódź i żółw\", \"type\": \"{type}\", \"asset_path\": [{paths}], "
                + $"\"asset_name\": \"View{p}\", \"asset_canvas\": \"bundles/canvas-{p}.bundle\", \"asset_canvas_name\": \"Canvas{p}\" }}");
            // No comma after the last record, which strict JSON would reject.
            text.Append(p < pages ? ",\n" : "\n");
        }
        text.Append("  ]\n}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
