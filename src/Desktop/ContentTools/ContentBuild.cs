using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PageLife.Engine;
using SkiaSharp;

namespace PageLife.Desktop;

/// <summary>
/// Brings the generated content of a content directory up to date in its "build" folder: every folder under
/// "sources" packed as a bundle, and for the demo book (a directory with a "book.json") its pictures, video and
/// PDF files. Only what is missing or older than its sources is made, so a second call costs next to nothing.
/// </summary>
public static class ContentBuild
{
    private static readonly Lock gate = new();

    /// <summary>Builds what is missing or stale; a directory with nothing to build is left alone.</summary>
    public static void Prepare(string directory, TextWriter? progress = null)
    {
        // Two servers started at once in one process would otherwise write the same files together.
        lock (gate)
        {
            var build = Path.Combine(directory, ContentServer.BuildFolder);
            try
            {
                PackSources(directory, build, progress);
                var recipe = Path.Combine(directory, "book.json");
                if (File.Exists(recipe))
                    MakeBook(directory, build, recipe, progress);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                          or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // A folder that cannot be written (installed read-only, say) or a recipe gone wrong still leaves the
                // folder served with what it holds.
                (progress ?? Console.Error).WriteLine($"build: cannot bring {build} up to date: {e.Message}");
            }
        }
    }

    /// <summary>Whether a content directory has anything to generate: bundle sources, or a book's recipe.</summary>
    public static bool HasSources(string directory) =>
        Directory.Exists(Path.Combine(directory, "sources")) || File.Exists(Path.Combine(directory, "book.json"));

    /// <summary>The pages of a catalogue file as the demo book draws them.</summary>
    internal static List<DemoPage> ReadPages(string cataloguePath)
    {
        using var document = JsonDocument.Parse(InputFile.ReadAllText(cataloguePath, InputKind.Catalogue));
        var pages = new List<DemoPage>();
        foreach (var record in document.RootElement.GetProperty("Pages").EnumerateArray())
        {
            pages.Add(new DemoPage(
                record.GetProperty("page_number").GetInt32(),
                record.GetProperty("type").GetString() ?? "",
                record.TryGetProperty("title", out var title) ? title.GetString() ?? "" : "",
                record.TryGetProperty("asset_canvas", out _)));
        }
        return pages;
    }

    /// <summary>The demo book's typeface, from its recipe.</summary>
    internal static SKTypeface LoadFont(string directory)
    {
        using var recipe = JsonDocument.Parse(InputFile.ReadAllText(Path.Combine(directory, "book.json"), InputKind.Catalogue));
        var path = Path.Combine(directory, recipe.RootElement.GetProperty("font").GetString()!);
        using var data = SKData.CreateCopy(InputFile.ReadAllBytes(path, InputKind.PackSource with { Name = "font" }));
        return SKTypeface.FromData(data) ?? throw new IOException($"The font {path} cannot be read.");
    }

    private static void PackSources(string directory, string build, TextWriter? progress)
    {
        var sources = Path.Combine(directory, "sources");
        if (!Directory.Exists(sources))
            return;
        var inside = new ContentPaths(directory);
        foreach (var source in Directory.GetDirectories(sources).Order(StringComparer.Ordinal))
        {
            if (inside.LeadsOutside(source) is { } target)
            {
                (progress ?? Console.Error).WriteLine($"build: cannot pack {Path.GetRelativePath(directory, source)}: it is a link to {target}, outside {directory}");
                continue;
            }
            var bundle = Path.Combine(build, "bundles", Path.GetFileName(source) + ".bundle");
            if (IsFresh(bundle, Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)))
                continue;
            progress?.WriteLine($"build: packing {Path.GetRelativePath(directory, source)} into {Path.GetRelativePath(directory, bundle)}");
            try
            {
                BundlePacker.Pack(source, bundle, null);
            }
            catch (PackException e)
            {
                // One faulty source costs its own page, not the whole demo: the app meets a missing bundle.
                (progress ?? Console.Error).WriteLine($"build: cannot pack {Path.GetRelativePath(directory, source)}: {e.Message}");
            }
        }
    }

    private static void MakeBook(string directory, string build, string recipePath, TextWriter? progress)
    {
        using var recipe = JsonDocument.Parse(InputFile.ReadAllText(recipePath, InputKind.Catalogue));
        var root = recipe.RootElement;
        var catalogue = Path.Combine(directory, "catalogue.json");
        var pages = ReadPages(catalogue);
        using var font = LoadFont(directory);
        var inputs = new[] { catalogue, recipePath };

        var pageFolder = Path.Combine(directory, root.GetProperty("pages").GetString()!);
        foreach (var page in pages)
        {
            var file = Path.Combine(pageFolder, PageFileName(page.Number));
            if (!File.Exists(file))
                Write(file, progress, directory, s => s.Write(DemoArt.PagePng(page, font)));
        }
        var printable = Path.Combine(build, root.GetProperty("printable").GetString()!);
        if (!IsFresh(printable, inputs))
            Write(printable, progress, directory, s => DemoArt.WriteBook(s, pages, font));
        var leaflet = Path.Combine(build, root.GetProperty("leaflet").GetString()!);
        if (!IsFresh(leaflet, [recipePath]))
            Write(leaflet, progress, directory, s => DemoArt.WriteLeaflet(s, font));
        var seed = 1;
        foreach (var picture in root.GetProperty("gallery").EnumerateObject())
        {
            var file = Path.Combine(build, picture.Name);
            var caption = picture.Value.GetString() ?? "";
            var pictureSeed = seed++;
            if (!IsFresh(file, [recipePath]))
                Write(file, progress, directory, s => s.Write(DemoArt.GalleryJpeg(pictureSeed, caption, font)));
        }
        var video = root.GetProperty("video");
        var videoFile = Path.Combine(build, video.GetProperty("path").GetString()!);
        if (!IsFresh(videoFile, [recipePath]))
            MakeVideo(videoFile, video.GetProperty("title").GetString() ?? "", video.GetProperty("seconds").GetInt32(),
                progress, directory);
    }

    /// <summary>The file name of a printed page's picture.</summary>
    internal static string PageFileName(int number) => $"page-{number}.png";

    // The test sources of ffmpeg give a moving colour chart with a tone; the title goes in the container's tags.
    private static void MakeVideo(string file, string title, int seconds, TextWriter? progress, string directory)
    {
        progress?.WriteLine($"build: making {Path.GetRelativePath(directory, file)} with ffmpeg");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var partial = file + ".part.mp4";
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[]
                 {
                     "-nostdin", "-y", "-loglevel", "error",
                     "-f", "lavfi", "-i", "testsrc2=size=480x270:rate=25",
                     "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
                     "-t", seconds.ToString(CultureInfo.InvariantCulture),
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "veryfast", "-crf", "30",
                     "-c:a", "aac", "-b:a", "64k",
                     "-movflags", "+faststart", "-fflags", "+bitexact", "-map_metadata", "-1",
                     "-metadata", $"title={title}", partial,
                 })
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new IOException($"ffmpeg could not make {file}: {errors.Result.Trim()}");
            File.Move(partial, file, overwrite: true);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            progress?.WriteLine("build: ffmpeg is not installed, so the demo has no video (Debian: apt-get install ffmpeg)");
        }
    }

    // Each file is written beside its place and moved there whole, so a reader never sees half a file.
    private static void Write(string file, TextWriter? progress, string directory, Action<Stream> write)
    {
        progress?.WriteLine($"build: making {Path.GetRelativePath(directory, file)}");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var partial = $"{file}.{Environment.ProcessId}.part";
        using (var stream = File.Create(partial))
            write(stream);
        File.Move(partial, file, overwrite: true);
    }

    private static bool IsFresh(string output, IEnumerable<string> inputs)
    {
        if (!File.Exists(output))
            return false;
        var made = File.GetLastWriteTimeUtc(output);
        return inputs.All(i => File.GetLastWriteTimeUtc(i) <= made);
    }
}
