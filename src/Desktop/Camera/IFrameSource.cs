namespace PageLife.Desktop;

/// <summary>
/// Where camera frames come from for the tracker: the virtual desk's painted image, a video file or a webcam. Frames
/// are read one after another on the capture thread; <see cref="OnPoll"/> runs on the main thread once a frame.
/// </summary>
internal interface IFrameSource : IDisposable
{
    /// <summary>How messages name the camera ("the webcam /dev/video0").</summary>
    string Name { get; }

    /// <summary>The camera's vertical field of view in degrees.</summary>
    float FieldOfView { get; }

    /// <summary>Opens the camera; <see cref="CameraUnavailableException"/> says why it cannot.</summary>
    void Open();

    /// <summary>
    /// Waits for the next frame, paced as the camera gives them; null when cancelled. A camera that stops giving
    /// pictures throws <see cref="CameraUnavailableException"/>.
    /// </summary>
    CameraFrame? Next(CancellationToken cancel);

    /// <summary>Lets the camera go; it may be opened again.</summary>
    void Close();

    /// <summary>Main-thread work of a frame (the virtual desk applies the user's steering).</summary>
    void OnPoll()
    {
    }
}
