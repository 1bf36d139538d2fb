/*
 * Feeds single lines of ffmpeg's log to DecoderOutput and compares the answers, with no ffmpeg
 * process involved. InputVideoLine must give width, height and rate for a video stream's line and
 * null for the other lines, while SaysBt709 must judge the colours from the brackets after the
 * pixel format.
 */
namespace PageLife.Desktop.Tests;

/// <summary>What the player reads from ffmpeg's log: the source's video stream, as ffmpeg 5.1 writes it.</summary>
public sealed class DecoderOutputTests
{
    /// <summary>
    /// Codec tags such as 0x31637661 also have digits around an x, so the size can't be the first
    /// such match in the line. The last case has a tbr but no fps and expects the fallback rate of
    /// 30, not the 1k of its tbr.
    /// </summary>
    [Theory]
    [InlineData("[info]   Stream #0:0[0x1](und): Video: h264 (High) (avc1 / 0x31637661), yuv420p(progressive), 1280x720 [SAR 1:1 DAR 16:9], 3118 kb/s, 30 fps, 30 tbr, 15360 tbn (default)", 1280, 720, 30)]
    [InlineData("[info]   Stream #0:1[0x2](eng): Video: h264 (Main) (avc1 / 0x31637661), yuv420p(tv, bt709, progressive), 1920x1080 [SAR 1:1 DAR 16:9], 8000 kb/s, 59.94 fps, 59.94 tbr, 60k tbn (default)", 1920, 1080, 59.94)]
    [InlineData("[info]   Stream #0:0: Video: vp9 (Profile 0), yuv420p(tv, progressive), 3840x2160, SAR 1:1 DAR 16:9, 25 fps, 25 tbr, 1k tbn (default)", 3840, 2160, 25)]
    [InlineData("[info]   Stream #0:0[0x100]: Video: h264 (High) ([27][0][0][0] / 0x001B), yuv420p(progressive), 640x360 [SAR 1:1 DAR 16:9], 1k tbr, 90k tbn", 640, 360, 30)] // no rate told
    public void The_source_video_streams_size_and_rate_are_read(string line, int width, int height, double rate) =>
        Assert.Equal((width, height, rate), DecoderOutput.InputVideoLine(line));

    /// <summary>
    /// The title case would give 7680x4320 at 120 if the words were looked for anywhere in the
    /// line, so the place of the stream text matters.
    /// </summary>
    [Theory]
    [InlineData("[info]   Stream #0:1[0x2](und): Audio: aac (LC) (mp4a / 0x6134706D), 44100 Hz, mono, fltp, 69 kb/s (default)")]
    [InlineData("[info]     title           : Stream #0:0: Video: h264, 7680x4320, 120 fps")] // a title that looks like a stream
    [InlineData("[info]   Duration: 00:00:10.00, start: 0.000000, bitrate: 3193 kb/s")]
    public void Other_lines_are_no_video_stream(string line) => Assert.Null(DecoderOutput.InputVideoLine(line));

    /// <summary>
    /// In smpte170m/bt709/bt709 the first name is the matrix, and it decides, so finding bt709
    /// somewhere is not enough. With no colours named the answer is false, even at 1280x720.
    /// </summary>
    [Theory]
    [InlineData("[info]   Stream #0:1[0x2](eng): Video: h264 (Main) (avc1 / 0x31637661), yuv420p(tv, bt709, progressive), 1920x1080, 59.94 fps", true)]
    [InlineData("[info]   Stream #0:0: Video: vp9 (Profile 0), yuv420p(tv, bt709), 1280x720, 25 fps", true)]
    [InlineData("[info]   Stream #0:0[0x1](und): Video: h264 (High) (avc1 / 0x31637661), yuv420p(progressive), 1280x720 [SAR 1:1 DAR 16:9], 30 fps", false)]
    [InlineData("[info]   Stream #0:0: Video: h264 (High), yuv420p(tv, smpte170m/bt709/bt709, progressive), 640x360, 30 fps", false)] // BT.601 colours, BT.709 primaries and transfer
    public void High_definition_colours_are_told_by_the_pixel_formats_details(string line, bool bt709) =>
        Assert.Equal(bt709, DecoderOutput.SaysBt709(line));
}
