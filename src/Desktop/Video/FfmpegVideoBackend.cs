using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The video backend over Debian's ffmpeg and ffprobe programs, run as child processes with their arguments as a list.</summary>
internal sealed class FfmpegVideoBackend(string ffmpegPath = "ffmpeg", string ffprobePath = "ffprobe") : IVideoBackend, IDisposable
{
    private readonly List<FfmpegVideoSession> sessions = [];
    private readonly Lock gate = new();

    /// <summary>The ffmpeg program.</summary>
    public string FfmpegPath => ffmpegPath;

    /// <summary>The ffprobe program.</summary>
    public string FfprobePath => ffprobePath;

    /// <summary>The sessions not yet disposed.</summary>
    public int OpenSessions
    {
        get
        {
            lock (gate)
                return sessions.Count;
        }
    }

    /// <inheritdoc />
    public IVideoSession Open(string link)
    {
        var session = new FfmpegVideoSession(this, link);
        lock (gate)
            sessions.Add(session);
        return session;
    }

    /// <summary>Closes every session and stops every child process.</summary>
    public void Dispose()
    {
        FfmpegVideoSession[] open;
        lock (gate)
            open = sessions.ToArray();
        foreach (var s in open)
            s.Dispose();
        ChildProcesses.KillAll();
    }

    internal void Forget(FfmpegVideoSession session)
    {
        lock (gate)
            sessions.Remove(session);
    }
}
