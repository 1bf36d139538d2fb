using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>ffmpeg or ffprobe could not read a link; the message is their reason, the kind what the reader is told.</summary>
internal sealed class VideoUnreadableException(string message, VideoFailure kind) : IOException(message)
{
    /// <summary>What kind of failure this is.</summary>
    public VideoFailure Kind { get; } = kind;

    /// <summary>The failure told by a program's error output: a refused protocol, not a video, stopped arriving, or its last line.</summary>
    internal static VideoUnreadableException From(string errors, string fallback)
    {
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return Classify(lines, fallback);
    }

    /// <summary>The failure told by the lines a program wrote.</summary>
    internal static VideoUnreadableException Classify(IReadOnlyCollection<string> lines, string fallback)
    {
        if (lines.FirstOrDefault(VideoLink.SaysProtocolRefused) is { } refused)
            return new VideoUnreadableException($"the link leads where videos may not come from ({refused})", VideoFailure.Unplayable);
        if (lines.Select(VideoLink.SaysEndedEarlyAt).FirstOrDefault(f => f is not null) is { } at)
            return new VideoUnreadableException($"the connection closed at {VideoLink.Percent(at)} of the video", VideoFailure.StoppedArriving);
        // A part of a file is still a video: ffmpeg's "invalid data" that follows it is about the missing rest.
        if (lines.Any(VideoLink.SaysPartialFile))
            return new VideoUnreadableException("the server sent only part of the video file where the player needed the rest (it may answer no byte ranges)", VideoFailure.Unplayable);
        if (lines.Any(VideoLink.SaysNotAVideo))
            return new VideoUnreadableException("not a video", VideoFailure.NotAVideo);
        if (lines.Any(VideoLink.SaysTimedOut))
            return new VideoUnreadableException("the video stopped arriving (nothing came for the read limit)", VideoFailure.StoppedArriving);
        if (lines.Any(l => l.Contains("Connection refused", StringComparison.Ordinal)))
            return new VideoUnreadableException("the server refused the connection", VideoFailure.Unplayable);
        var telling = lines.LastOrDefault(l => !VideoLink.SaysNothingOfTheCause(l)) ?? lines.LastOrDefault();
        return new VideoUnreadableException(telling ?? fallback, VideoFailure.Unplayable);
    }
}
