namespace PageLife.Engine;

/// <summary>
/// The video player component: streams its link through the registered <see cref="IVideoBackend"/>, shows the frames on
/// its object's <see cref="Image"/>, toggles pause on a press of the picture and seeks by a pointer on its progress bar.
/// </summary>
[ContentComponent]
public sealed class VideoPlayer : Component, IPressHandler
{
    private IVideoSession? session;
    private bool reportedFailure;
    private bool reportedDetails;
    private string notice = "";
    private double waited;
    private string link = "";

    /// <summary>The link to play; written before the player starts (a later write opens the new link).</summary>
    public string Link
    {
        get => link;
        set
        {
            link = value ?? "";
            if (IsStarted && !IsDestroyed)
                Open();
        }
    }

    /// <summary>Whether the video plays as soon as the player starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>The progress bar's rectangle, which seeks map pointers into.</summary>
    public UiRect? ProgressBar { get; set; }

    /// <summary>An object scaled along x to the played fraction (give it a pivot at its left edge).</summary>
    public SceneObject? ProgressFill { get; set; }

    /// <summary>A label that shows <see cref="ErrorMessage"/> when the link cannot be played, and nothing otherwise.</summary>
    public Text? StatusText { get; set; }

    /// <summary>What the status label says when the link cannot be played.</summary>
    public string ErrorMessage { get; set; } = "Nie można odtworzyć tego wideo.";

    /// <summary>What the status label says when the link answers with something that is not a video.</summary>
    public string NotVideoMessage { get; set; } = "To nie jest wideo.";

    /// <summary>What the status label says when the video stopped arriving (the server stalled past the read limit).</summary>
    public string StoppedMessage { get; set; } = "Wideo przestało napływać.";

    /// <summary>What the status label says while a stream that broke off is tried again from where it stopped.</summary>
    public string InterruptedMessage { get; set; } = "Połączenie zostało przerwane. Próbuję wznowić wideo…";

    /// <summary>What the status label says while the video has been awaited longer than <see cref="WaitingAfter"/>.</summary>
    public string WaitingMessage { get; set; } = "Czekam na wideo…";

    /// <summary>Seconds of waiting for the video (opening or buffering while it should play) before the label says so.</summary>
    public float WaitingAfter { get; set; } = 3;

    /// <summary>Fired once the video's details (title, length) are known; a title label binds to it.</summary>
    public EventList OnDetailsLoaded { get; } = new();

    /// <summary>The video's title; empty until the player has loaded the video's details.</summary>
    public string Title => session?.Title ?? "";

    /// <summary>Set by <see cref="Pause"/> (and when the video ends), cleared by <see cref="Play"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The length in seconds; 0 until known.</summary>
    public double Duration => session?.Duration ?? 0;

    /// <summary>The playing position in seconds.</summary>
    public double Position => session?.Position ?? 0;

    /// <summary>Where the player is; <see cref="VideoStatus.Failed"/> for a link that cannot be played.</summary>
    public VideoStatus Status => session?.Status ?? VideoStatus.Opening;

    /// <summary>Why the link cannot be played; empty while it can.</summary>
    public string Error => session?.Error ?? "";

    /// <summary>What goes wrong while the video can still be played (a stream that broke off being tried again); empty while all is well.</summary>
    public string Notice => session?.Notice ?? "";

    /// <summary>The size in pixels of the last frame shown; zero before the first.</summary>
    public (int Width, int Height) FrameSize { get; private set; }

    /// <summary>Plays from the present position.</summary>
    public void Play()
    {
        IsPaused = false;
        session?.Play();
    }

    /// <summary>Halts at the present position.</summary>
    public void Pause()
    {
        IsPaused = true;
        session?.Pause();
    }

    /// <summary>A press on the picture plays a paused video and pauses a playing one.</summary>
    public void OnPress()
    {
        if (IsPaused)
            Play();
        else
            Pause();
    }

    /// <summary>
    /// Maps the pointer into the progress bar's rectangle through the press's camera and moves the video to that
    /// fraction of its length, clamped to 0..1 (0 for a bar of no width); nothing happens when the pointer cannot be
    /// mapped onto the bar's plane, or while the length is not known.
    /// </summary>
    public void SeekByPointer(PointerEvent pointer)
    {
        if (ProgressBar is null || !ProgressBar.TryScreenPointToLocal(pointer.ScreenPosition, pointer.Camera, out var local))
            return;
        var rect = ProgressBar.LocalRect;
        SeekToFraction(rect.Width == 0 ? 0 : (local.X - rect.X) / rect.Width);
    }

    /// <summary>Moves the video to a fraction of its length, clamped to 0..1.</summary>
    public void SeekToFraction(float fraction)
    {
        if (session is null || Duration <= 0 || float.IsNaN(fraction))
            return;
        session.Seek(Math.Clamp(fraction, 0f, 1f) * Duration);
    }

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        Open();
        if (PlayOnStart)
            Play();
        else
            Pause();
    }

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        if (session is null)
            return;
        session.Update(Time.DeltaTime);
        var frame = session.TakeFrame();
        if (frame is not null)
        {
            FrameSize = (frame.Width, frame.Height);
            if (Owner.GetComponent<Image>() is { } screen)
                screen.Sprite = Sprite.Whole(frame);
        }
        if (session.Status == VideoStatus.Ended)
            IsPaused = true;
        if (!reportedDetails && session.HasDetails)
        {
            reportedDetails = true;
            OnDetailsLoaded.Invoke(Log);
        }
        // While playing, the bar moves with the frames shown (a window need then draw only at the video's rate).
        if (ProgressFill is not null && (frame is not null || session.Status != VideoStatus.Playing))
        {
            var f = Duration > 0 ? (float)Math.Clamp(session.Position / Duration, 0, 1) : 0f;
            var s = ProgressFill.Transform.LocalScale;
            ProgressFill.Transform.LocalScale = s with { X = f };
        }
        if (session.Status == VideoStatus.Failed && !reportedFailure)
        {
            reportedFailure = true;
            Log.Error($"Video \"{link}\" cannot be played: {session.Error}");
            if (StatusText is not null)
                StatusText.Value = session.Failure switch
                {
                    VideoFailure.NotAVideo => NotVideoMessage,
                    VideoFailure.StoppedArriving => StoppedMessage,
                    _ => ErrorMessage,
                };
        }
        else if (!reportedFailure && !ShowNotice())
        {
            ShowWaiting();
        }
    }

    // A stream that broke off is told in the log as it breaks and in the label while it is tried again; the label clears
    // once frames come again.
    private bool ShowNotice()
    {
        var now = session!.Notice;
        if (now.Length > 0 && notice.Length == 0)
            Log.Warning($"Video \"{link}\": {now}");
        else if (now.Length == 0 && notice.Length > 0)
            Log.Info($"Video \"{link}\" goes on at {session.Position.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} s");
        if (StatusText is not null && (now.Length > 0 || StatusText.Value == InterruptedMessage))
            StatusText.Value = now.Length > 0 ? InterruptedMessage : "";
        notice = now;
        return now.Length > 0;
    }

    // A viewer that stays black while the server is slow says that it waits, and stops saying it once frames come.
    private void ShowWaiting()
    {
        var awaiting = !IsPaused && session!.Status is VideoStatus.Opening or VideoStatus.Buffering;
        waited = awaiting ? waited + Time.DeltaTime : 0;
        if (StatusText is null)
            return;
        if (waited > WaitingAfter)
            StatusText.Value = WaitingMessage;
        else if (StatusText.Value == WaitingMessage)
            StatusText.Value = "";
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        // A hidden player holds its place; the paused flag stays the user's.
        session?.Pause();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (IsStarted && !IsPaused)
            session?.Play();
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => Close();

    private void Open()
    {
        Close();
        reportedFailure = false;
        reportedDetails = false;
        notice = "";
        FrameSize = default;
        waited = 0;
        if (StatusText is not null)
            StatusText.Value = "";
        var backend = Services.Require<IVideoBackend>();
        session = backend.Open(link);
        if (ShownSize() is { } size)
            session.ShowAt(size.Width, size.Height);
        if (!IsPaused && IsStarted)
            session.Play();
    }

    // The picture's rectangle in screen pixels, so the backend need not decode more than is shown.
    private (int Width, int Height)? ShownSize()
    {
        if (Owner.GetComponent<UiRect>() is not { } rect)
            return null;
        var canvas = CanvasAbove();
        var scale = canvas is null or { WorldSpace: true } ? 1f : canvas.ScaleFor(Services.Screen.Width, Services.Screen.Height);
        var local = rect.LocalRect;
        var (width, height) = ((int)MathF.Ceiling(local.Width * scale), (int)MathF.Ceiling(local.Height * scale));
        return width >= 2 && height >= 2 ? (width, height) : null;
    }

    private Canvas? CanvasAbove()
    {
        for (var o = Owner; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } canvas)
                return canvas;
        return null;
    }

    private void Close()
    {
        session?.Dispose();
        session = null;
    }
}
