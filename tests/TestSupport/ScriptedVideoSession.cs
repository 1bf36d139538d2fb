/*
 * Plays a pretend video on the time passed to Update, with no clock or decoder behind it. Settings
 * such as length and frame rate are read from the shared backend at each use, so changing them
 * there affects sessions already open. Until enough updates have aged the session, it stays in
 * Opening with an empty title and zero duration, and hands out no frames. After that, Update moves
 * the position and TakeFrame turns the position into a picture.
 */
using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>A session of <see cref="ScriptedVideoBackend"/>: it records what it was asked to do.</summary>
public sealed class ScriptedVideoSession : IVideoSession
{
    private readonly ScriptedVideoBackend backend;
    private readonly List<double> seeks = [];
    private double age;
    private bool playing;
    /// <summary>
    /// Starts at -1 so that index 0, at position 0, counts as a new frame.
    /// </summary>
    private long lastFrame = -1;

    internal ScriptedVideoSession(ScriptedVideoBackend backend, string link)
    {
        this.backend = backend;
        Link = link;
        // A relative link or another scheme fails here at once. No later call leaves Failed, so
        // HasDetails stays false for good.
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Status = VideoStatus.Failed;
            Error = $"Only http and https links can be played, not \"{link}\".";
        }
    }

    /// <summary>The link opened.</summary>
    public string Link { get; }

    /// <summary>The positions sought, in seconds, in order.</summary>
    public IReadOnlyList<double> Seeks => seeks;

    /// <summary>The size in screen pixels the player said it shows the video at; null when it said none.</summary>
    public (int Width, int Height)? ShownAt { get; private set; }

    /// <inheritdoc />
    public void ShowAt(int width, int height) => ShownAt = (width, height);

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <inheritdoc />
    public bool HasDetails => Status != VideoStatus.Failed && age >= backend.DetailsAfter;

    /// <inheritdoc />
    public VideoStatus Status { get; private set; } = VideoStatus.Opening;

    /// <inheritdoc />
    public string Title => HasDetails ? backend.Title : "";

    /// <inheritdoc />
    public double Duration => HasDetails ? backend.Duration : 0;

    /// <inheritdoc />
    public double Position { get; private set; }

    /// <inheritdoc />
    public string Error { get; } = "";

    /// <inheritdoc />
    public void Play()
    {
        if (Status == VideoStatus.Failed)
            return;
        if (Status == VideoStatus.Ended)
            Position = 0;
        playing = true;
    }

    /// <inheritdoc />
    public void Pause() => playing = false;

    /// <inheritdoc />
    public void Seek(double seconds)
    {
        seeks.Add(seconds);
        // The list above keeps the raw request while the position is clamped: with a duration of
        // 10, seeking 12 records 12 and lands on 10. Before the details are known Duration is 0,
        // so every seek lands on 0.
        Position = Math.Clamp(seconds, 0, Math.Max(0, Duration));
        // Forgetting the last index makes the next TakeFrame deliver a picture even when the seek
        // lands in the same frame.
        lastFrame = -1;
        if (Status == VideoStatus.Ended)
            Status = VideoStatus.Paused;
    }

    /// <inheritdoc />
    public void Update(float delta)
    {
        if (Status == VideoStatus.Failed || IsDisposed)
            return;
        // Age grows whether or not the session plays, so a paused one learns its details too. The
        // update that reaches DetailsAfter also moves a playing position by its whole delta.
        age += delta;
        if (!HasDetails)
            return;
        if (Status == VideoStatus.Ended)
            return;
        if (playing)
            Position = Math.Min(Duration, Position + delta);
        // Only a playing session ends here; one paused and sought to its very end becomes Paused.
        if (playing && Position >= Duration)
        {
            playing = false;
            Status = VideoStatus.Ended;
            return;
        }
        Status = playing ? VideoStatus.Playing : VideoStatus.Paused;
    }

    /// <inheritdoc />
    public Picture? TakeFrame()
    {
        if (!HasDetails)
            return null;
        // At 10 frames per second, position 0.25 gives index 2; asking again before index 3
        // returns null.
        var index = (long)Math.Floor(Position * backend.FrameRate);
        if (index == lastFrame)
            return null;
        lastFrame = index;
        // Red alternates between 0 and 1 with the index, so neighbouring frames can be told apart.
        return Picture.Solid(2, 2, new Colour(index % 2, 0, 0));
    }

    /// <inheritdoc />
    public void Dispose()
    {
        IsDisposed = true;
        playing = false;
    }
}
