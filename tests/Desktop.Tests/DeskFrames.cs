using System.Diagnostics;
using System.Numerics;
using PageLife.Engine;
using SkiaSharp;

namespace PageLife.Desktop.Tests;

/// <summary>
/// Camera input made from the virtual desk: frames painted from the demo book's pages with a known view each, written
/// as PNG files and, through ffmpeg, as a video, so the tracker's results can be held against the exact poses.
/// </summary>
internal static class DeskFrames
{
    /// <summary>The demo book's page images in the repository.</summary>
    public static string DemoPages => Path.Combine(DemoCopy.RepositoryRoot(), "demo", "pages");

    /// <summary>A virtual camera over the demo book on a screen of a size, painting.</summary>
    public static VirtualCamera DemoCamera(IScreen screen, int startPage = 1) =>
        new(DeskBook.Load(DemoPages), screen, paint: true, startPage);

    /// <summary>
    /// Paints a few frames of a page drifting slowly across a 640x480 view and writes them as frame-NNN.png files into
    /// a folder; the exact corners of the page image in each frame come back with them.
    /// </summary>
    public static List<Vector2[]> WriteFrames(string folder, int count, int page = 1)
    {
        Directory.CreateDirectory(folder);
        var screen = new FixedScreen(640, 480);
        using var camera = DemoCamera(screen, page);
        var corners = new List<Vector2[]>();
        var start = camera.View.Distance;
        for (var i = 0; i < count; i++)
        {
            camera.View.Place(new Vector2(0.004f * i, -0.002f * i), start * 1.1f, 15 + 0.3f * i, 5, 8 - 0.4f * i);
            var picture = camera.PaintNow();
            Save(picture, Path.Combine(folder, $"frame-{i:D3}.png"));
            // Page corners as printed run bottom left, bottom right, top right, top left; the image's run from its top left.
            var c = camera.View.PageCorners().Select(camera.Lens.Project).ToArray();
            corners.Add([c[3], c[2], c[1], c[0]]);
        }
        return corners;
    }

    /// <summary>Encodes a folder's frame-NNN.png files as an H.264 video at 30 frames a second.</summary>
    public static string Encode(string folder, string video)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-y", "-loglevel", "error", "-framerate", "30", "-i", Path.Combine(folder, "frame-%03d.png"),
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", "-crf", "16", video })
            start.ArgumentList.Add(arg);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg: {errors}");
        return video;
    }

    private static void Save(Picture picture, string path)
    {
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, picture.Pixels);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
