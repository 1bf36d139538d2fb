namespace PageLife.Engine;

/// <summary>
/// A camera with a tracker behind it: the virtual camera, a video file, a webcam. The AR tracking component starts it
/// when the AR camera is enabled, polls it once per frame on the main thread, and stops it when the camera is disabled.
/// Work that takes time (capture, detection) runs on the source's own threads; <see cref="Poll"/> returns at once.
/// </summary>
public interface ITrackerSource
{
    /// <summary>Begins capturing and tracking the named targets.</summary>
    void Start(IReadOnlyCollection<string> targetNames);

    /// <summary>The latest frame: camera image and tracked targets.</summary>
    TrackerFrame Poll();

    /// <summary>Stops capturing and tracking.</summary>
    void Stop();
}
