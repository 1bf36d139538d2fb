using System.Globalization;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Watches the video players of a try-page run: writes "video: playing WxH" once a player shows its first frame and
/// "video: failed: why" once it cannot play, and tells the run when a player is still on its way to a first frame.
/// </summary>
internal sealed class TryPageVideos(Runtime runtime, Action<string> write)
{
    private readonly Dictionary<VideoPlayer, bool> told = new(ReferenceEqualityComparer.Instance);

    /// <summary>True when a player that opened has not shown a frame and has not failed.</summary>
    public bool Settling => Players().Any(p => p.FrameSize == default && p.Status != VideoStatus.Failed);

    /// <summary>False once a player failed or, at the end, never showed a frame.</summary>
    public bool AllPlayable { get; private set; } = true;

    /// <summary>Writes a line for each player that began playing or failed since the last look.</summary>
    public void Flush()
    {
        foreach (var player in Players())
        {
            if (told.ContainsKey(player))
                continue;
            if (player.Status == VideoStatus.Failed)
            {
                told[player] = false;
                AllPlayable = false;
                write($"video: failed: {player.Error}");
            }
            else if (player.FrameSize is { Width: > 0 } size)
            {
                told[player] = true;
                write($"video: playing {size.Width}x{size.Height}");
            }
        }
    }

    /// <summary>At the end of the run: a player that never showed a frame is written as such and counts as not playable.</summary>
    public void Finish(double seconds)
    {
        Flush();
        foreach (var player in Players().Where(p => !told.ContainsKey(p)))
        {
            told[player] = false;
            AllPlayable = false;
            write(string.Create(CultureInfo.InvariantCulture, $"video: not playing after {seconds:0.###} s ({player.Status.ToString().ToLowerInvariant()})"));
        }
    }

    private IEnumerable<VideoPlayer> Players() =>
        runtime.ActiveScene.AllObjects()
            .Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<VideoPlayer>())
            .OfType<VideoPlayer>()
            .Where(p => p.IsStarted && !p.IsDestroyed);
}
