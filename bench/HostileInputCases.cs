/*
 * Builds the argument lists that the bench measures, and creates the input files they name under
 * the folder of the shared HostileFiles. Commands runs lazily and yields one command at a time
 * with its plain arguments and its cases, and the private helpers make each input on first request
 * and return its path. A later request finds the file or folder by name and reuses it, so a name
 * must stand for one content only. The commands also depend on their order, since a later one
 * names a folder that an earlier one filled.
 */
using OpenCvSharp;
using PageLife.TestSupport;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>The commands of <see cref="HostileInputBench"/>, each with its plain arguments and its hostile cases, and the inputs they name.</summary>
internal sealed class HostileInputCases(HostileFiles files)
{
    private static readonly string Demo = Path.Combine(Path.GetDirectoryName(AppProcess.PagelifePath)!, "demo", "pages");

    /// <summary>
    /// An iterator, but each case list is built whole before its command is yielded. All inputs of
    /// a command therefore exist before its plain run is measured, even when the caller then skips
    /// that command.
    /// </summary>
    public IEnumerable<(string Command, string[] Plain, IEnumerable<(string Name, string[] Arguments)> Cases)> Commands()
    {
        var video = Video();
        yield return ("targets", ["targets", Demo], [
            ("demo pages and a named pipe", ["targets", Pages("pipe", p => files.Pipe(p))]),
            ("demo pages and a link to /dev/zero", ["targets", Pages("zero", p => files.LinkTo("/dev/zero", p))]),
            ("demo pages and a 30000x30000 PNG bomb", ["targets", Pages("bomb", p => File.WriteAllBytes(p, PictureBomb.Png(30000, 30000)))]),
            ("demo pages and a 24x24 PNG", ["targets", Pages("tiny", p => File.WriteAllBytes(p, Tiny()))]),
            ("demo pages and four 8000x8000 PNGs (within the limit)", ["targets", Bombs()]),
            ("demo pages, cache planted with 100000 points each", [Planted(), "targets", Demo]),
        ]);
        // Pages("bomb") passes no action here and relies on the targets step above having put the
        // PNG into that folder, so targets must stay first.
        yield return ("track", ["track", Demo, "--input", video], [
            ("3 MJPEG frames of 16000x16000", ["track", Demo, "--input", Huge()]),
            ("MJPEG of 640x480 frames, then 16000x16000", ["track", Demo, "--input", Mixed()]),
            ("H.264 (MKV) of 640x480 frames, then 16000x16000", ["track", Demo, "--input", Grown("h264")]),
            ("VP9 (WebM) of 640x480 frames, then 8000x8000", ["track", Demo, "--input", Grown("vp9")]),
            ("a named pipe as input", ["track", Demo, "--input", files.Pipe("input.mp4")]),
            ("page images with a 30000x30000 PNG bomb", ["track", Pages("bomb"), "--input", video]),
            ("cache planted with 100000 points each", [Planted(), "track", Demo, "--input", video]),
        ]);
        // The video path must stay last: the camera cases cut it off with [..^1], which leaves
        // --camera at the end for another file to follow.
        string[] tryPage = ["try-page", "1", "--seconds", "3", "--camera", video];
        yield return ("try-page", tryPage, [
            ("camera: 3 MJPEG frames of 16000x16000", [.. tryPage[..^1], Huge()]),
            ("camera: MJPEG of 640x480 frames, then 16000x16000", [.. tryPage[..^1], Mixed()]),
            ("camera: H.264 of 640x480 frames, then 16000x16000", [.. tryPage[..^1], Grown("h264")]),
            ("camera: VP9 of 640x480 frames, then 8000x8000", [.. tryPage[..^1], Grown("vp9")]),
            ("targets with four 8000x8000 PNGs", [.. tryPage, "--targets", Bombs()]),
            ("cache planted with 100000 points each", [Planted(), .. tryPage]),
        ]);
        string[] run = ["run", "--scene", "3", "--frames", "240", "--camera", video];
        yield return ("run", run, [
            ("camera: 3 MJPEG frames of 16000x16000", [.. run[..^1], Huge()]),
            ("camera: MJPEG of 640x480 frames, then 16000x16000", [.. run[..^1], Mixed()]),
            ("camera: H.264 of 640x480 frames, then 16000x16000", [.. run[..^1], Grown("h264")]),
            ("targets with four 8000x8000 PNGs", [.. run, "--targets", Bombs()]),
        ]);
    }

    // The demo pages and one more page image, made by the action (or none for a name already made).
    private string Pages(string name, Action<string>? make = null)
    {
        var folder = files.Path("pages-" + name);
        // An existing folder is returned as it is and the action is not run, so two different
        // actions need two different names.
        if (Directory.Exists(folder))
            return folder;
        Directory.CreateDirectory(folder);
        foreach (var page in Directory.EnumerateFiles(Demo))
            File.Copy(page, Path.Combine(folder, Path.GetFileName(page)));
        make?.Invoke(Path.Combine(folder, "page-7.png"));
        return folder;
    }

    /// <summary>
    /// Ignores the path it is handed and writes page-7 to page-10 itself, so the folder in its
    /// paths must match the "pages-" prefix and name that Pages uses.
    /// </summary>
    private string Bombs() => Pages("bombs", _ =>
    {
        var bomb = PictureBomb.Png(8000, 8000);
        for (var i = 7; i <= 10; i++)
            File.WriteAllBytes(files.Path($"pages-bombs/page-{i}.png"), bomb);
    });

    /// <summary>
    /// One even grey all over, so the picture has no corners for a feature detector to find.
    /// </summary>
    private static byte[] Tiny()
    {
        using var image = new Mat(24, 24, MatType.CV_8UC1, Scalar.All(128));
        return image.ImEncode(".png");
    }

    private string Video() => File.Exists(files.Path("plain.mjpeg")) ? files.Path("plain.mjpeg") : files.Mjpeg("plain.mjpeg", Enumerable.Repeat("640x480", 30).ToArray());

    /// <summary>
    /// Decoded to 8-bit BGR, one such frame takes 16000 x 16000 x 3 = 768,000,000 bytes, about 732
    /// MiB.
    /// </summary>
    private string Huge() => File.Exists(files.Path("huge.mjpeg")) ? files.Path("huge.mjpeg") : files.Mjpeg("huge.mjpeg", "16000x16000", "16000x16000", "16000x16000");

    private string Mixed() => File.Exists(files.Path("mixed.mjpeg")) ? files.Path("mixed.mjpeg") : files.Mjpeg("mixed.mjpeg", "640x480", "640x480", "16000x16000", "16000x16000");

    // A video whose stream grows mid-way, the container saying 640x480: H.264 to 16000x16000, VP9 (which goes no further
    // than 16384 a side, and encodes slowly there) to 8000x8000.
    private string Grown(string codec)
    {
        var name = codec == "h264" ? "grown.mkv" : "grown.webm";
        return File.Exists(files.Path(name)) ? files.Path(name)
            : files.SizeChanging(name, codec, "640x480", codec == "h264" ? "16000x16000" : "8000x8000", "640x480");
    }

    // A cache folder whose every feature file of the demo pages is replaced by one of 100000 points, correctly named.
    private string Planted()
    {
        var folder = files.Path("planted-cache");
        if (!Directory.Exists(folder))
        {
            var features = Path.Combine(folder, "pagelife", "page-features");
            // Built only to have it write the feature files, whose names the loop below then
            // reuses; the index itself is dropped at once.
            using (TargetIndex.Build(Demo, cacheFolder: features))
            {
            }
            var cache = new FeatureCache(features);
            // Every point sits at (400, 500), inside the stated 800x1131 picture, and the
            // descriptor array holds DescriptorBytes for each of the 100000 points, so the two
            // lengths agree.
            foreach (var entry in Directory.EnumerateFiles(features, "*.features"))
                cache.TrySave(Path.GetFileName(entry), new ImageFeatures(800, 1131,
                    Enumerable.Repeat(new Point2f(400, 500), 100_000).ToArray(), new byte[100_000 * ImageFeatures.DescriptorBytes], []));
        }
        // In the form of an environment setting, which the bench recognises by its prefix and uses
        // in place of a fresh cache folder.
        return "XDG_CACHE_HOME=" + folder;
    }
}
