using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// The video backend over Debian's ffmpeg and ffprobe programs, run as child processes with their arguments as a list.
/// With sound it opens the audio device when a first video with sound plays, and closes it when disposed; where there is
/// no device, videos run on the wall clock.
/// </summary>
internal sealed class FfmpegVideoBackend : IVideoBackend, IDisposable
{
    private readonly List<FfmpegVideoSession> sessions = [];
    private readonly Lock gate = new();
    private readonly string ffmpegPath;
    private readonly string ffprobePath;
    private readonly bool sound;
    private readonly TimeSpan readLimit;
    private readonly TimeSpan[] resumePauses;
    private bool triedAudio;
    private bool ownsAudio;

    /// <summary>The pauses before the tries to go on with a stream that broke off while playing: about half a minute in all.</summary>
    public static readonly IReadOnlyList<TimeSpan> DefaultResumePauses = [.. new[] { 1, 2, 4, 8, 15 }.Select(s => TimeSpan.FromSeconds(s))];

    /// <summary>
    /// A backend over the named programs; <paramref name="sound"/> opens the audio device. A link that sends nothing for
    /// <paramref name="readLimit"/> (by default the app's other requests' stall limit) fails as stopped arriving; a stream
    /// that breaks off while playing is tried again after each of <paramref name="resumePauses"/>, then given up.
    /// </summary>
    public FfmpegVideoBackend(string ffmpegPath = "ffmpeg", string ffprobePath = "ffprobe", bool sound = false, TimeSpan? readLimit = null,
        IReadOnlyList<TimeSpan>? resumePauses = null)
    {
        this.ffmpegPath = ffmpegPath;
        this.ffprobePath = ffprobePath;
        this.sound = sound;
        this.readLimit = readLimit ?? WebClient.ReadTimeout;
        this.resumePauses = [.. resumePauses is { Count: > 0 } ? resumePauses : DefaultResumePauses];
    }

    /// <summary>The ffmpeg program.</summary>
    public string FfmpegPath => ffmpegPath;

    /// <summary>The ffprobe program.</summary>
    public string FfprobePath => ffprobePath;

    /// <summary>How long ffmpeg and ffprobe wait for a link to send anything before they give up.</summary>
    public TimeSpan ReadLimit => readLimit;

    /// <summary>The pauses before the tries to go on with a stream that broke off.</summary>
    public IReadOnlyList<TimeSpan> ResumePauses => resumePauses;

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
        if (ownsAudio)
            Raylib.CloseAudioDevice();
    }

    /// <summary>Whether sound can be played, opening the device the first time it is asked; main thread only.</summary>
    internal bool AudioReady()
    {
        if (sound && !triedAudio && !Raylib.IsAudioDeviceReady())
        {
            triedAudio = true;
            Raylib.InitAudioDevice();
            ownsAudio = Raylib.IsAudioDeviceReady();
        }
        return AudioPlayback.DeviceReady;
    }

    internal void Forget(FfmpegVideoSession session)
    {
        lock (gate)
            sessions.Remove(session);
    }
}
