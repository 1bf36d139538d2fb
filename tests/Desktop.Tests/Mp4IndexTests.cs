/*
 * Follows a video from its first bytes to the message shown for it. Mp4Index.Locate tells whether
 * the index (moov) comes before the media data (mdat), VideoServing combines that layout with the
 * server's range support into a refusal or null, and VideoUnreadableException.Classify picks one
 * reason out of ffmpeg's lines. Box and LargeBox build small heads for cases beyond the VideoClip
 * samples.
 */
using System.Buffers.Binary;

namespace PageLife.Desktop.Tests;

/// <summary>Where an MP4's index lies, told from its first bytes, and the reasons ffmpeg's lines are turned into.</summary>
public sealed class Mp4IndexTests
{
    [Fact]
    public void An_mp4_written_with_faststart_has_its_index_first_and_one_written_without_at_its_end()
    {
        Assert.Equal(Mp4Layout.IndexFirst, Mp4Index.Locate(VideoClip.Bytes.AsSpan(0, Mp4Index.HeadBytes)));
        Assert.Equal(Mp4Layout.IndexAtEnd, Mp4Index.Locate(VideoClip.IndexLastBytes.AsSpan(0, Mp4Index.HeadBytes)));
        // The first 64 bytes are enough for this clip: the answer comes from box headers, without
        // reaching the index itself.
        Assert.Equal(Mp4Layout.IndexAtEnd, Mp4Index.Locate(VideoClip.IndexLastBytes.AsSpan(0, 64)));
    }

    /// <summary>
    /// In the first case ftyp covers bytes 0 to 23 and free 24 to 31, so moov is met at 32. The odd
    /// sizes are 0 (runs to the end), 3 (less than the 8-byte header) and 1,000,000 (the next
    /// header lies outside the array).
    /// </summary>
    public static TheoryData<string, byte[], Mp4Layout> Heads => new()
    {
        { "a free box between", [.. Box("ftyp", 24), .. Box("free", 8), .. Box("moov", 100)], Mp4Layout.IndexFirst },
        { "a 64-bit mdat size", [.. Box("ftyp", 24), .. LargeBox("mdat")], Mp4Layout.IndexAtEnd },
        { "a web page", "<html><body>no video</body></html>"u8.ToArray(), Mp4Layout.Unknown },
        { "nothing", [], Mp4Layout.Unknown },
        { "a box that runs to the end", [.. Box("ftyp", 0), .. Box("moov", 8)], Mp4Layout.Unknown },
        { "a box shorter than its header", [.. Box("ftyp", 3), .. Box("moov", 8)], Mp4Layout.Unknown },
        { "a box past the bytes given", [.. Box("ftyp", 1_000_000)], Mp4Layout.Unknown },
        { "a transport stream", VideoClip.TransportStream[..1024], Mp4Layout.Unknown },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void Only_the_first_box_headers_are_read_and_anything_else_is_unknown(string what, byte[] head, Mp4Layout layout)
    {
        Assert.Equal(layout, Mp4Index.Locate(head));
        Assert.NotEmpty(what);
    }

    /// <summary>
    /// 3952495 of 11624987 is 33.999995%, so the share must be rounded; cutting it off would give
    /// 33%. Where several lines match, the more telling one wins: "partial file" beats "Invalid
    /// data".
    /// </summary>
    public static TheoryData<string[], string> Lines => new()
    {
        { ["[http @ 0x1] Stream ends prematurely at 3952495, should be 11624987", "stream 0, offset 0x3e9360: partial file"], "the connection closed at 34% of the video" },
        { ["[mov] stream 0, offset 0x69ba: partial file", "http://h/v.mp4: Invalid data found when processing input"], "the server sent only part of the video file" },
        { ["http://h/v.mp4: Invalid data found when processing input"], "not a video" },
        { ["Connection to tcp://127.0.0.1:1 failed: Connection refused", "Error opening input file"], "the server refused the connection" },
        { ["http://h/v.mp4: Server returned 404 Not Found", "Cannot determine format of input stream 0:0 after EOF", "Error marking filters as finished"], "http://h/v.mp4: Server returned 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Ffmpeg_s_lines_are_turned_into_a_reason_a_reader_or_author_can_act_on(string[] lines, string reason)
    {
        Assert.StartsWith(reason, VideoUnreadableException.Classify(lines, "none").Message);
    }

    [Fact]
    public void The_reason_for_an_index_at_the_end_on_a_server_without_ranges_names_the_fix()
    {
        // A refusal needs both conditions: no ranges and an index at the end. Changing either one
        // gives null.
        Assert.Contains("-movflags +faststart", new VideoServing(false, Mp4Layout.IndexAtEnd).Refusal);
        Assert.Null(new VideoServing(true, Mp4Layout.IndexAtEnd).Refusal);
        Assert.Null(new VideoServing(false, Mp4Layout.IndexFirst).Refusal);
    }

    /// <summary>
    /// Writes the size as told, even a false one, while the array itself holds 8 to 64 bytes: size
    /// 3 gives 8 bytes, 100 gives 64.
    /// </summary>
    private static byte[] Box(string type, uint size)
    {
        var box = new byte[Math.Max(8, Math.Min(size, 64))];
        BinaryPrimitives.WriteUInt32BigEndian(box, size);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(box, 4);
        return box;
    }

    /// <summary>
    /// A 32-bit size of 1 means that the real size follows the type as 64 bits; 5,000,000,000 would
    /// not fit in 32.
    /// </summary>
    private static byte[] LargeBox(string type)
    {
        var box = new byte[16];
        BinaryPrimitives.WriteUInt32BigEndian(box, 1);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(box, 4);
        BinaryPrimitives.WriteUInt64BigEndian(box.AsSpan(8), 5_000_000_000);
        return box;
    }
}
