using System.Diagnostics;
using System.Text.RegularExpressions;
using PageLife.Desktop;
using PageLife.Engine;
using PageLife.TestSupport;
using SkiaSharp;

namespace PageLife.Bench;

/// <summary>
/// Content over the network as authors serve it: a 30-picture gallery of 1920x1080 JPEGs opened 20 times from Python's
/// http.server, against the client as it was (every request at once, no second try); try-page's peak memory for that
/// gallery against a one-picture gallery; the bytes of a second press against the first's, with the cache; and videos
/// from the same static server (index first, index at the end) and from a server that dies mid-stream and comes back.
/// </summary>
internal static partial class NetworkBench
{
    private const int Pictures = 30;
    private const int Opens = 20;

    public static IEnumerable<Figure> Run(BenchRun run)
    {
        var output = run.Output;
        var folder = Directory.CreateTempSubdirectory("pagelife-bench-net-").FullName;
        try
        {
            WriteGallery(folder, output);
            using (var server = new StaticServer(folder))
            {
                GalleryOpens(output, server);
                NetworkVideos.FromStaticServer(output, server, folder);
            }
            yield return PeakOfGallery(run, folder);
            yield return SecondPress(run);
            yield return SecondPressOnTheWire(run, folder);
            NetworkVideos.FromDyingServer(output, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void WriteGallery(string folder, TextWriter output)
    {
        Directory.CreateDirectory(Path.Combine(folder, "gallery"));
        long bytes = 0;
        for (var i = 0; i < Pictures; i++)
        {
            var jpeg = BenchContent.Encode(i, SKEncodedImageFormat.Jpeg);
            File.WriteAllBytes(Path.Combine(folder, "gallery", $"p{i}.jpg"), jpeg);
            bytes += jpeg.Length;
        }
        foreach (var count in new[] { 1, Pictures })
        {
            var paths = string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{ \"path\": \"gallery/p{i}.jpg\" }}"));
            File.WriteAllText(Path.Combine(folder, $"gallery{count}.json"),
                $$"""{ "Pages": [ { "page_number": 2, "type": "gallery", "asset_path": [ {{paths}} ] } ] }""");
        }
        output.WriteLine($"  {Pictures} pictures of 1920x1080 JPEG, {bytes / Pictures / 1024} KiB each on average");
    }

    // What a gallery asks of the server at once, as the gallery asks it: every picture at the shown size.
    private static void GalleryOpens(TextWriter output, StaticServer server)
    {
        var before = WebClientOptions.Default with { ConnectionsPerServer = 10_000, RetryPause = TimeSpan.Zero };
        foreach (var (name, options) in new[] { ("PageLife", WebClientOptions.Default), ("before (all at once, no second try)", before) })
        {
            var lost = new List<int>();
            var causes = new Dictionary<string, int>();
            var watch = Stopwatch.StartNew();
            for (var open = 0; open < Opens; open++)
            {
                using var web = new WebClient(options);
                var requests = Enumerable.Range(0, Pictures)
                    .Select(i => web.FetchAsync($"{server.BaseAddress}gallery/p{i}.jpg", new PictureDecoder(RunOptions.DefaultWidth, RunOptions.DefaultHeight)))
                    .ToArray();
                var done = Task.WhenAll(requests).GetAwaiter().GetResult();
                lost.Add(done.Count(r => r.Picture is null));
                foreach (var failed in done.Where(r => r.Picture is null))
                    causes[failed.Cause] = causes.GetValueOrDefault(failed.Cause) + 1;
                foreach (var r in done)
                {
                    r.Picture?.Release();
                    r.Dispose();
                }
            }
            output.WriteLine($"  python http.server, {Opens} opens of {Pictures} pictures, {name}: {lost.Count(l => l == 0)} of {Opens} opens whole, "
                + $"{lost.Sum()} pictures lost ({watch.Elapsed.TotalSeconds / Opens:0.00} s an open)");
            foreach (var (cause, count) in causes)
                output.WriteLine($"    {count} x {cause}");
        }
    }

    // try-page of the gallery as a fresh process, its peak resident size read from /proc while it runs.
    private static Figure PeakOfGallery(BenchRun run, string folder)
    {
        var pages = Path.Combine(BenchContent.DemoFolder(), "pages");
        var many = new List<double>();
        var one = new List<double>();
        for (var r = 0; r < run.Repetitions; r++)
        {
            one.Add(TryPagePeak(Path.Combine(folder, "gallery1.json"), pages));
            many.Add(TryPagePeak(Path.Combine(folder, $"gallery{Pictures}.json"), pages));
        }
        run.Output.WriteLine($"  try-page peak RSS: {Pictures} pictures {Samples.Median(many):0} MiB, one picture {Samples.Median(one):0} MiB");
        return new Figure($"try-page peak RSS, a {Pictures}-picture 1080p gallery", "MiB", many, "a one-picture gallery", one, Aim.Ratio(1.3));
    }

    private static double TryPagePeak(string catalogue, string pages)
    {
        var start = new ProcessStartInfo(PagelifeBesideTheBench()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "try-page", "2", "--content", catalogue, "--targets", pages, "--no-cache", "--seconds", "5" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("try-page did not start.");
        var text = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        double peak = 0;
        while (!process.HasExited)
        {
            try
            {
                var m = HighWater().Match(File.ReadAllText($"/proc/{process.Id}/status"));
                if (m.Success)
                    peak = Math.Max(peak, long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) / 1024.0);
            }
            catch (IOException)
            {
                // It ended while we looked.
            }
            Thread.Sleep(10);
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"try-page of {catalogue} ended with {process.ExitCode}: {text.Result}");
        return peak;
    }

    // Two presses of each of the demo's 360 page and gallery page in the headless app, with the cache in a fresh folder.
    private static Figure SecondPress(BenchRun run)
    {
        var first = new List<double>();
        var second = new List<double>();
        for (var r = 0; r < run.Repetitions; r++)
        {
            var cache = Directory.CreateTempSubdirectory("pagelife-bench-cache-").FullName;
            try
            {
                using var app = new HeadlessApp(web: new WebClient(WebClientOptions.Default with { Cache = new HttpCache(cache) }));
                first.Add(Press(app, 1) + Press(app, 2));
                second.Add(Press(app, 1) + Press(app, 2));
            }
            finally
            {
                Directory.Delete(cache, recursive: true);
            }
        }
        run.Output.WriteLine($"  the demo's 360 page and gallery page, bodies received: first press {Samples.Median(first) / 1024:0} KiB, second {Samples.Median(second) / 1024:0.0} KiB");
        return new Figure("second press of a page, bytes of bodies received", "bytes", second, "the first press", first, Aim.Ratio(0.01));
    }

    // The requests of a press of the 30-picture gallery page (its catalogue, then every picture at the shown size) from
    // a server that sends validators, counted on the wire: status lines, headers and bodies the server wrote.
    private static Figure SecondPressOnTheWire(BenchRun run, string folder)
    {
        using var server = new LoopbackServer();
        var modified = DateTimeOffset.UtcNow.AddDays(-1);
        var catalogue = File.ReadAllText(Path.Combine(folder, $"gallery{Pictures}.json")).Replace("gallery/", server.Url("/gallery/"), StringComparison.Ordinal);
        server.Map("/catalogue.json", Reply.Json(catalogue).Validated("\"c1\"", modified));
        for (var i = 0; i < Pictures; i++)
            server.Map($"/gallery/p{i}.jpg", Reply.Bytes(File.ReadAllBytes(Path.Combine(folder, "gallery", $"p{i}.jpg")), "image/jpeg").Validated($"\"p{i}\"", modified));
        var first = new List<double>();
        var second = new List<double>();
        for (var r = 0; r < run.Repetitions; r++)
        {
            var cache = Directory.CreateTempSubdirectory("pagelife-bench-cache-").FullName;
            try
            {
                using var web = new WebClient(WebClientOptions.Default with { Cache = new HttpCache(cache) });
                first.Add(GalleryPress(web, server));
                second.Add(GalleryPress(web, server));
            }
            finally
            {
                Directory.Delete(cache, recursive: true);
            }
        }
        run.Output.WriteLine($"  a {Pictures}-picture gallery page, on the wire: first press {Samples.Median(first) / 1024:0} KiB, second {Samples.Median(second) / 1024:0.0} KiB");
        return new Figure($"second press of a {Pictures}-picture gallery page, bytes the server sent", "bytes", second, "the first press", first, Aim.Ratio(0.01));
    }

    private static double GalleryPress(WebClient web, LoopbackServer server)
    {
        var before = server.WireBytesSent;
        using var catalogue = web.FetchAsync(server.Url("/catalogue.json"), ResponseKind.Catalogue).GetAwaiter().GetResult();
        var requests = Enumerable.Range(0, Pictures)
            .Select(i => web.FetchAsync(server.Url($"/gallery/p{i}.jpg"), new PictureDecoder(RunOptions.DefaultWidth, RunOptions.DefaultHeight)))
            .ToArray();
        foreach (var done in Task.WhenAll(requests).GetAwaiter().GetResult())
        {
            if (done.Picture is null)
                throw new InvalidOperationException($"A picture of the gallery did not load: {done.Cause}");
            done.Picture.Release();
            done.Dispose();
        }
        // Kestrel counts a response once it is written; the last ones may still be on their way out.
        Thread.Sleep(200);
        return server.WireBytesSent - before;
    }

    private static double Press(HeadlessApp app, int page)
    {
        var before = app.Web.ReceivedBytes;
        app.Loader.loadAssets(page);
        var quiet = 0;
        for (var frame = 0; frame < 60 * 60 && quiet < 60; frame++)
        {
            app.Frames(1);
            quiet = frame > 60 && app.Web.InFlight == 0 ? quiet + 1 : 0;
            Thread.Sleep(1);
        }
        return app.Web.ReceivedBytes - before;
    }

    // The app as the build made it in the bench's own configuration (Release or Debug).
    private static string PagelifeBesideTheBench()
    {
        var output = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        var configuration = output.Parent!.Name;
        var root = output;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "PageLife.slnx")))
            root = root.Parent;
        var path = Path.Combine(root?.FullName ?? ".", "src", "Desktop", "bin", configuration, output.Name, "pagelife");
        return File.Exists(path) ? path : throw new FileNotFoundException($"The app is not built at {path}.");
    }

    [GeneratedRegex(@"VmHWM:\s+(\d+) kB")]
    private static partial Regex HighWater();

    internal static string Seconds(double s) => s.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s";
}
