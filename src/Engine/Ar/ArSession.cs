namespace PageLife.Engine;

/// <summary>
/// The AR tracking service (register it with <see cref="AppServices.With{T}"/>): the AR camera, the controller's
/// callbacks, the camera device, the tracker source and the camera image the renderer draws behind the scene.
/// </summary>
public sealed class ArSession(ITrackerSource source, CameraDevice? device = null)
{
    /// <summary>The AR camera and its enabled flag.</summary>
    public ArCamera Camera { get; } = new();

    /// <summary>The started and pause callbacks.</summary>
    public ArController Controller { get; } = new();

    /// <summary>The camera device's focus.</summary>
    public CameraDevice Device { get; } = device ?? new CameraDevice();

    /// <summary>Where frames and poses come from.</summary>
    public ITrackerSource Source { get; } = source;

    /// <summary>The camera image of the latest frame, drawn as the scene camera's background; null while the camera is off.</summary>
    public Picture? Background { get; internal set; }

    /// <summary>
    /// Called when a scene has replaced the active one, before any of its hooks run. The camera's flag is app-wide and
    /// outlives scenes: an AR screen (a scene with an <see cref="ArTracking"/>) begins with the camera on, whatever the
    /// screen before it left (a link page leaves it off), and its enable hooks may then switch it off.
    /// </summary>
    internal void OnSceneLoaded(Scene scene)
    {
        if (scene.AllObjects().Any(o => o.GetComponent<ArTracking>() is not null))
            Camera.Enabled = true;
    }

    /// <summary>Tells the callbacks that the app paused (true) or resumed (false); the host calls it, and a failing callback goes to the log.</summary>
    public void SetPaused(bool paused, ILog? log = null) => Controller.RaisePaused(paused, log);
}
