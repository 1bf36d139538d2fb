using PageLife.Desktop;
using PageLife.Engine;

namespace PageLife.Bench;

/// <summary>
/// The baseline of the AR screen's CPU: the app's window on the AR screen as <c>pagelife run --scene 3</c> builds it,
/// with the virtual desk's known poses instead of the tracker and its picture presented 30 times a second as the camera
/// does (<see cref="CameraRateSource"/>). A program of its own, measured from outside as the app is; the app's log
/// lines go to its output.
/// </summary>
internal static class KnownPosesWindow
{
    public const string Option = "--known-poses-window";

    public static int Run()
    {
        var session = new WindowSession();
        session.Log.Written += line => Console.Out.WriteLine(line.Text);
        var options = new RunOptions { Scene = AppSceneList.ArScreen, Camera = CameraChoice.Exact, Page = 1, Frames = long.MaxValue };
        return session.Run(options, _ => true, afterBootstrap: services =>
            services.With(new ArSession(new CameraRateSource(services.Require<VirtualCamera>()))));
    }
}
