/*
 * Plays clips through the real ffmpeg backend and checks what the work costs: the decoded frame
 * size, the number of decoder threads and runs, the frame arrays made, and whether the picture
 * waits for the probe. The tests open a link in a VideoRig, step frames until a picture or a
 * position is reached, then read the session's arguments and counters. Runs counts decoder starts,
 * so 1 means no restart and 2 means one.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>How the player spends its work: frames at the size shown, arrays used again, no wait for the probe.</summary>
[Collection("Window")]
public sealed class VideoPlaybackTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-video-play-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The clip is 640x360. A width of 270 gives 270 * 360 / 640 = 151.9, shown as 152; a height of
    /// 150 gives 150 * 640 / 360 = 266.7, shown as 266. Both sides are even, which suits colour
    /// planes of half the width and height.
    /// </summary>
    [Theory]
    [InlineData(270, 304, 270, 152)] // narrower than the video: the width bounds it
    [InlineData(540, 150, 266, 150)] // lower than the video: the height bounds it
    [InlineData(1080, 900, 640, 360)] // larger than the video: never enlarged
    public void Frames_are_decoded_at_the_size_shown_never_larger_than_the_video(float width, float height, int frameWidth, int frameHeight)
    {
        using var rig = new VideoRig();
        rig.Open(rig.Server.Url("/clip.mp4"), width, height);
        rig.RunUntil(() => rig.Screen.Sprite is not null);

        Assert.Equal((frameWidth, frameHeight), (rig.Screen.Sprite!.Texture.Width, rig.Screen.Sprite.Texture.Height));
        Assert.Equal((frameWidth, frameHeight), rig.Player.FrameSize);
        // The planes as decoded, for the renderer to convert: untagged colours are standard definition's.
        Assert.Equal(PixelLayout.Yuv420, rig.Screen.Sprite.Texture.Layout);
        // One full plane of brightness and two colour planes of a quarter each make 1.5 bytes a
        // pixel: 270x152 takes 61,560 bytes.
        Assert.Equal(frameWidth * frameHeight * 3 / 2, rig.Screen.Sprite.Texture.ByteCount);
        Assert.Contains(rig.Session.DecoderArguments, a => a.StartsWith($"scale=w='min(iw,{(int)width})':h='min(ih,{(int)height})'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_of_up_to_1080p30_decodes_on_one_thread()
    {
        using var rig = new VideoRig();
        rig.Open(rig.Server.Url("/clip.mp4"));
        rig.RunUntil(() => rig.Player.Position > 0.5);

        Assert.True(rig.Session.DecodesOnOneThread);
        Assert.Equal(1, rig.Session.Runs);
        var threads = rig.Session.DecoderArguments.ToList().IndexOf("-threads");
        Assert.True(threads >= 0 && rig.Session.DecoderArguments[threads + 1] == "1", string.Join(' ', rig.Session.DecoderArguments));
        Assert.True(threads < rig.Session.DecoderArguments.ToList().IndexOf("-i"), "the thread count is the decoder's, given before the input");
    }

    [Fact]
    public void A_heavier_video_restarts_on_ffmpegs_own_threads_before_its_first_frame()
    {
        using var rig = new VideoRig();
        rig.Server.Map("/heavy.mp4", Reply.Bytes(VideoClip.HeavyBytes, "video/mp4"));
        rig.Open(rig.Server.Url("/heavy.mp4"));
        rig.RunUntil(() => rig.Screen.Sprite is not null);

        Assert.False(rig.Session.DecodesOnOneThread);
        // The first run is the one on a single thread and the second its replacement, which no
        // longer carries the option.
        Assert.Equal(2, rig.Session.Runs);
        Assert.DoesNotContain("-threads", rig.Session.DecoderArguments);
        Assert.Equal((540, 304), rig.Player.FrameSize);
        // A position still near zero shows that the restart went back to the beginning and did not
        // skip part of the clip.
        Assert.InRange(rig.Player.Position, 0, 0.3);
        rig.RunUntil(() => rig.Player.Position > 0.5);
        Assert.Equal(2, rig.Session.Runs);
    }

    [Fact]
    public void Playing_uses_the_same_few_frame_arrays_again()
    {
        using var rig = new VideoRig();
        rig.Open(rig.Server.Url("/clip.mp4"));
        var shown = new List<Picture>();
        rig.RunUntil(() =>
        {
            // Many polls fall between two frames, so a picture is noted only when it differs from
            // the last one noted.
            if (rig.Screen.Sprite?.Texture is { } p && (shown.Count == 0 || shown[^1] != p))
                shown.Add(p);
            return rig.Player.Position > 2;
        });

        Assert.True(shown.Count > 30, $"only {shown.Count} frames shown");
        Assert.InRange(rig.Session.Frames.Made, 1, 8);
        Assert.True(shown.Select(p => p.Pixels).Distinct(ReferenceEqualityComparer.Instance).Count() <= 8);
        // The last picture is left out because it may still be on screen and in use.
        Assert.All(shown[..^1], p => Assert.True(p.IsReleased, "a frame replaced on screen keeps its texture"));
    }

    [Fact]
    public void Frames_show_before_the_probe_has_told_the_title()
    {
        // An ffprobe that takes its time: the picture must not wait for it.
        var slowProbe = VideoRig.Script(Path.Combine(folder, "ffprobe"), "sleep 3\nexec ffprobe \"$@\"\n");
        using var rig = new VideoRig(ffprobe: slowProbe);
        rig.Open(rig.Server.Url("/clip.mp4"));

        rig.RunUntil(() => rig.Screen.Sprite is not null);
        // The probe sleeps for 3 s first, so a picture that waited for it would arrive with the
        // title already known.
        Assert.Equal("", rig.Player.Title);
        Assert.False(rig.Session.HasDetails);
        rig.RunUntil(() => rig.Player.Title.Length > 0);
        Assert.Equal(VideoClip.Title, rig.Player.Title);
        Assert.Equal(VideoClip.Length, rig.Player.Duration, 1);
    }
}
