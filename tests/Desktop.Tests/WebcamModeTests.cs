using OpenCvSharp;

namespace PageLife.Desktop.Tests;

/// <summary>
/// Asking a camera for a mode: MJPEG only where it is offered at that size from 720 rows up, and what the capture
/// gives read back and said beside what was asked (shown on a video file, which keeps its own mode). No webcam is
/// needed; how a real one answers cannot be tested here.
/// </summary>
public sealed class WebcamModeTests
{
    private static readonly WebcamFormat Jpeg = new("MJPG", "Motion-JPEG", [new(1920, 1080, [30]), new(1280, 720, [30]), new(640, 480, [30])]);
    private static readonly WebcamFormat JpegSpan = new("MJPG", "Motion-JPEG", [new(1920, 1080, [30])], "any size from 160x120 to 1920x1080");
    private static readonly WebcamFormat Raw = new("YUYV", "YUYV 4:2:2", [new(1280, 720, [10]), new(640, 480, [30])]);

    public static TheoryData<string, int?, int?, string, string?> Formats => new()
    {
        { "720p where MJPEG offers it", 1280, 720, "YUYV MJPG", "MJPG" },
        { "1080p where MJPEG offers it", 1920, 1080, "YUYV MJPG", "MJPG" },
        { "below 720 rows", 640, 480, "YUYV MJPG", null },
        { "a camera without MJPEG", 1280, 720, "YUYV", null },
        { "a size MJPEG does not offer", 1600, 900, "YUYV MJPG", null },
        { "a camera that will not say", 1280, 720, "", null },
        { "MJPEG of any size within bounds", 1600, 900, "YUYV MJPG-SPAN", "MJPG" },
        { "a rate alone", null, null, "YUYV MJPG", null },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Motion_jpeg_is_asked_for_where_it_is_offered_at_720p_and_above(string what, int? width, int? height, string offered, string? expected)
    {
        var formats = offered.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(code => code switch { "MJPG" => Jpeg, "MJPG-SPAN" => JpegSpan, _ => Raw }).ToList();
        Assert.True(expected == WebcamModeRequest.FormatFor(new WebcamMode(width, height, 30), formats), what);
    }

    [Fact]
    public void What_the_capture_gives_is_read_back_and_said_beside_what_was_asked()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("pagelife-mode-").FullName, "clip.mp4");
        File.WriteAllBytes(file, VideoClip.Bytes);
        try
        {
            using var capture = new VideoCapture(file, VideoCaptureAPIs.FFMPEG);

            Assert.Equal("640x360 at 30 fps, not the 1280x720 at 60 fps asked for (pagelife cameras lists the modes it offers)",
                WithoutCodec(WebcamModeRequest.Ask(capture, new WebcamMode(1280, 720, 60), [Jpeg])));
            Assert.Equal("640x360 at 30 fps", WithoutCodec(WebcamModeRequest.Ask(capture, new WebcamMode(640, 360, 30), [])));
            Assert.Equal("640x360 at 30 fps", WithoutCodec(WebcamModeRequest.Ask(capture, null, [])));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    [Fact]
    public void A_webcam_asked_for_a_mode_that_is_not_there_says_it_is_missing()
    {
        var choice = CameraChoice.Parse("/dev/video57") with { Mode = new WebcamMode(1280, 720, 30) };
        using var source = new CaptureFrameSource(choice, 45);

        var ex = Assert.Throws<CameraUnavailableException>(source.Open);

        Assert.Equal("There is no webcam /dev/video57: no such device (is it plugged in? `pagelife cameras` lists the cameras there are).", ex.Message);
    }

    // A file's codec (h264, avc1) shows where a webcam's picture format would; it is no part of the mode asked.
    private static string WithoutCodec(string said) => System.Text.RegularExpressions.Regex.Replace(said, @"^(\d+x\d+) \w+ at", "$1 at");
}
