using System.Globalization;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Watches the video players of a try-page run: writes "video: playing WxH" once a player shows its first frame,
/// "video broke off: LINK: CAUSE" when its stream breaks while it plays (and "video: goes on" if it comes back),
/// "video: ended" when it has played to its end, and "video failed: LINK: CAUSE" once it cannot play; tells the run
/// when a player is still on its way to a first frame.
/// </summary>
internal sealed class TryPageVideos(Runtime runtime, TryPageReport report)
{
    private readonly Dictionary<VideoPlayer, VideoSeen> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> failures = [];
    private readonly List<string> details = [];
    private readonly Dictionary<VideoPlayer, string> notices = new(ReferenceEqualityComparer.Instance);

    private enum VideoSeen
    {
        Waiting,
        Playing,
        Ended,
        Failed,
    }

    /// <summary>True when a player that opened has not shown a frame and has not failed.</summary>
    public bool Settling => Players().Any(p => p.FrameSize == default && p.Status != VideoStatus.Failed);

    /// <summary>True while a player shows frames (it has shown one and neither ended nor failed).</summary>
    public bool Playing => Players().Any(p => p.FrameSize != default && p.Status is not (VideoStatus.Failed or VideoStatus.Ended));

    /// <summary>What the verdict says of the videos that did not play.</summary>
    public IReadOnlyList<string> Failures => failures;

    /// <summary>What the verdict says of the videos that played.</summary>
    public IReadOnlyList<string> Details => details;

    /// <summary>Writes a line for each player whose state changed since the last look.</summary>
    public void Flush()
    {
        foreach (var player in Players())
        {
            var was = seen.GetValueOrDefault(player, VideoSeen.Waiting);
            if (was == VideoSeen.Failed)
                continue;
            Broken(player);
            if (player.Status == VideoStatus.Failed)
            {
                seen[player] = VideoSeen.Failed;
                report.Write($"video failed: {player.Link}: {player.Error}");
                var why = was == VideoSeen.Waiting ? $"the video {player.Link} did not play" : $"the video {player.Link} broke off while playing";
                if (!failures.Contains(why))
                    failures.Add(why);
            }
            else if (was == VideoSeen.Waiting && player.FrameSize is { Width: > 0 } size)
            {
                seen[player] = VideoSeen.Playing;
                report.Write($"video: playing {size.Width}x{size.Height}");
                details.Add($"the video plays at {size.Width}x{size.Height}");
            }
            else if (was == VideoSeen.Playing && player.Status == VideoStatus.Ended)
            {
                seen[player] = VideoSeen.Ended;
                report.Write("video: ended");
            }
        }
    }

    // A stream that broke off is a failure of the run even when it goes on again: a reader saw it stop.
    private void Broken(VideoPlayer player)
    {
        var notice = player.Notice;
        var before = notices.GetValueOrDefault(player, "");
        if (notice == before)
            return;
        notices[player] = notice;
        if (notice.Length == 0)
        {
            report.Write("video: goes on");
            return;
        }
        report.Write($"video broke off: {player.Link}: {notice}");
        var why = $"the video {player.Link} broke off while playing";
        if (!failures.Contains(why))
            failures.Add(why);
    }

    /// <summary>At the end of the run: a player that never showed a frame is written as such and counts as not playable.</summary>
    public void Finish(double seconds)
    {
        Flush();
        foreach (var player in Players().Where(p => seen.GetValueOrDefault(p, VideoSeen.Waiting) == VideoSeen.Waiting))
        {
            seen[player] = VideoSeen.Failed;
            var status = player.Status.ToString().ToLowerInvariant();
            report.Write(string.Create(CultureInfo.InvariantCulture, $"video failed: {player.Link}: no picture after {seconds:0.###} s ({status})"));
            failures.Add($"the video {player.Link} showed no picture");
        }
    }

    private IEnumerable<VideoPlayer> Players() =>
        runtime.ActiveScene.AllObjects()
            .Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<VideoPlayer>())
            .OfType<VideoPlayer>()
            .Where(p => p.IsStarted && !p.IsDestroyed);
}
