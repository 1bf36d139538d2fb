using OpenCvSharp;
using PageLife.Desktop;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>A video file read as camera frames: ffmpeg reads the file that was checked, never its path again.</summary>
public sealed class VideoFileReaderTests : IDisposable
{
    private readonly HostileFiles files = new();

    public void Dispose() => files.Dispose();

    [Fact]
    public void Frames_come_from_the_checked_file_after_its_path_became_a_named_pipe()
    {
        var path = files.SizeChanging("clip.mkv", "h264", "640x480");
        using var reader = VideoFileReader.Open(path);
        // ffmpeg starts at the first read; by then the path leads to a pipe no one writes, which would hold it for ever.
        File.Delete(path);
        files.Pipe("clip.mkv");
        using var frame = new Mat();

        var frames = 0;
        while (reader.Read(frame, CancellationToken.None, out var refused))
        {
            Assert.Null(refused);
            Assert.Equal(new Size(640, 480), frame.Size());
            frames++;
        }

        Assert.Equal(30, frames);
        Assert.Equal((640, 480, 30.0), (reader.Details.Width, reader.Details.Height, reader.Details.FrameRate));
    }

    [Fact]
    public void Frames_of_a_stream_that_grows_come_at_its_first_size_until_the_frame_over_the_limit()
    {
        var path = files.SizeChanging("grow.webm", "vp9", "640x480", "2000x1500", "4352x4352");
        using var reader = VideoFileReader.Open(path);
        using var frame = new Mat();
        var frames = 0;
        string? refused;

        while (reader.Read(frame, CancellationToken.None, out refused) && refused is null)
        {
            Assert.Equal(new Size(640, 480), frame.Size());
            frames++;
        }

        Assert.Equal("4352x4352 pixels, more than the 16777216 (4096x4096) a camera frame may have", refused);
        // ffmpeg decodes a little ahead of what is read, so the refusal may be seen a few frames before the large one.
        Assert.InRange(frames, 1, 32);
    }
}
