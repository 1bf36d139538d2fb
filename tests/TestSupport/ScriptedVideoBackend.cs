using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>
/// An in-process video backend for tests: sessions play on the frame time they are given, learn their details
/// after a set delay, and make a small frame at each step of their frame rate. Links other than http and https fail.
/// </summary>
public sealed class ScriptedVideoBackend : IVideoBackend
{
    private readonly List<ScriptedVideoSession> sessions = [];

    /// <summary>The title every video has once its details are known.</summary>
    public string Title { get; set; } = "";

    /// <summary>The length of every video, in seconds.</summary>
    public double Duration { get; set; } = 10;

    /// <summary>Seconds of playing time (given by updates) before a session knows its details.</summary>
    public double DetailsAfter { get; set; } = 0.5;

    /// <summary>Frames per second.</summary>
    public double FrameRate { get; set; } = 10;

    /// <summary>The sessions opened, in order.</summary>
    public IReadOnlyList<ScriptedVideoSession> Sessions => sessions;

    /// <inheritdoc />
    public IVideoSession Open(string link)
    {
        var session = new ScriptedVideoSession(this, link);
        sessions.Add(session);
        return session;
    }
}
