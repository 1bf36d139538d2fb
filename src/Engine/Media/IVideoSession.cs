namespace PageLife.Engine;

/// <summary>
/// One opened video link. Decoding runs off the main thread; every member is called on the main thread, and
/// <see cref="Update"/> once per frame picks up what the decoder has produced.
/// </summary>
public interface IVideoSession : IDisposable
{
    /// <summary>Where the session is.</summary>
    VideoStatus Status { get; }

    /// <summary>True once the video's details (title, length, size) have been read.</summary>
    bool HasDetails { get; }

    /// <summary>The video's title from its details; empty until they are known.</summary>
    string Title { get; }

    /// <summary>The length in seconds; 0 until known.</summary>
    double Duration { get; }

    /// <summary>The playing position in seconds.</summary>
    double Position { get; }

    /// <summary>Why the link cannot be played; empty while it can.</summary>
    string Error { get; }

    /// <summary>What kind of failure <see cref="Error"/> tells of; <see cref="VideoFailure.None"/> while it can be played.</summary>
    VideoFailure Failure => Status == VideoStatus.Failed ? VideoFailure.Unplayable : VideoFailure.None;

    /// <summary>
    /// What goes wrong while the video can still be played, in words for the log: the stream broke off and is being tried
    /// again from where it stopped. Empty while all is well.
    /// </summary>
    string Notice => "";

    /// <summary>
    /// The size in screen pixels the video is shown at, given before the first <see cref="Update"/>; a backend may
    /// decode at that size instead of the source's. The default ignores it.
    /// </summary>
    void ShowAt(int width, int height)
    {
    }

    /// <summary>Plays from the present position (from the start once the video has ended).</summary>
    void Play();

    /// <summary>Halts at the present position.</summary>
    void Pause();

    /// <summary>Moves to a position in seconds, clamped to the video's length.</summary>
    void Seek(double seconds);

    /// <summary>Advances the session by one frame of the app.</summary>
    void Update(float delta);

    /// <summary>The newest frame that is due and has not been taken yet; null when there is none.</summary>
    Picture? TakeFrame();
}
