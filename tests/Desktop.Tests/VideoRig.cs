using System.Diagnostics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// A video player on a screen canvas with the real ffmpeg backend and a loopback server: the player's picture has a
/// size, so the backend is told the size it is shown at, and a status label shows what the player says.
/// </summary>
internal sealed class VideoRig : IDisposable
{
    /// <summary>The pauses before the tries to go on with a broken stream: short, so that giving up comes soon.</summary>
    public static readonly TimeSpan[] ShortResumePauses = [TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(300)];

    public VideoRig(TimeSpan? readLimit = null, string ffmpeg = "ffmpeg", string ffprobe = "ffprobe", IReadOnlyList<TimeSpan>? resumePauses = null)
    {
        Backend = new FfmpegVideoBackend(ffmpeg, ffprobe, readLimit: readLimit, resumePauses: resumePauses ?? ShortResumePauses);
        Fixture.Services.With<IVideoBackend>(Backend);
        Server.Map("/clip.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4"));
    }

    public LoopbackServer Server { get; } = new();

    public RuntimeFixture Fixture { get; } = new();

    public FfmpegVideoBackend Backend { get; }

    public VideoPlayer Player { get; private set; } = null!;

    public Image Screen { get; private set; } = null!;

    public Text Status { get; private set; } = null!;

    /// <summary>Opens a link in a player whose picture is the given size on a 540x960 screen.</summary>
    public void Open(string link, float width = 540, float height = 304)
    {
        Fixture.Load(scene =>
        {
            var viewer = scene.Add(new SceneObject("VideoViewer"));
            viewer.AddComponent<Canvas>();
            var o = viewer.AddChild(new SceneObject("Player"));
            o.AddComponent(new UiRect { Size = new System.Numerics.Vector2(width, height) });
            Screen = o.AddComponent<Image>();
            var label = viewer.AddChild(new SceneObject("Status"));
            label.AddComponent<UiRect>();
            Status = label.AddComponent<Text>();
            Player = (VideoPlayer)o.AddComponent(new VideoPlayer { Link = link, StatusText = Status });
        });
        Fixture.Tick();
    }

    /// <summary>The session behind the player.</summary>
    public FfmpegVideoSession Session =>
        (FfmpegVideoSession)typeof(VideoPlayer).GetField("session", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(Player)!;

    // The backend keeps real time, so the waits step frames while the wall clock runs.
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 20) => Fixture.Until(() =>
    {
        Thread.Sleep(2);
        return condition();
    }, timeoutSeconds: timeoutSeconds);

    public void RunFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Fixture.Tick();
            Thread.Sleep(5);
        }
    }

    /// <summary>Writes a shell script that the backend can run in place of a program.</summary>
    public static string Script(string path, string text)
    {
        File.WriteAllText(path, "#!/bin/sh\n" + text);
        if (OperatingSystem.IsLinux())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public void Dispose()
    {
        Backend.Dispose();
        Fixture.Dispose();
        Server.Dispose();
    }
}
