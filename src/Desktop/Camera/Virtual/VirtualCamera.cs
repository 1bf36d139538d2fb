using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The default camera: the demo book open on a desk in front of a virtual lens. It knows exactly where the open page
/// is, so it reports that page's target with its true pose whenever the page is well in view and facing the lens, and
/// paints the camera image off the main thread whenever the view has changed.
/// </summary>
internal sealed class VirtualCamera : ITrackerSource, IDisposable
{
    /// <summary>The vertical field of view, the same as the AR scene's camera.</summary>
    public const float FieldOfView = 60f;

    /// <summary>The camera image is painted at most this many pixels high.</summary>
    public const int MaxImageHeight = 720;

    private readonly IScreen screen;
    private readonly DeskPainter? painter;
    private readonly IDeskInputSource? input;
    private readonly PicturePool pictures = new();
    private readonly object gate = new();
    private HashSet<string> wanted = [];
    private Picture? latest;
    private Task? painting;
    private (long Version, CameraLens Lens) painted = (-1, default);

    /// <summary>
    /// A camera over a book, framed for the screen, steered by an input source while it runs; without painting it only
    /// tracks (headless runs).
    /// </summary>
    public VirtualCamera(DeskBook book, IScreen screen, bool paint = true, int startPage = 1, IDeskInputSource? input = null)
    {
        Book = book;
        this.screen = screen;
        this.input = input;
        View = new DeskView(book.Pages.Count, book.PageAspect, Lens);
        var index = book.IndexOf(startPage);
        View.OpenPage(index < 0 ? 0 : index);
        painter = paint ? new DeskPainter(book.Pages.Select(p => p.Picture).ToList()) : null;
    }

    /// <summary>The book on the desk.</summary>
    public DeskBook Book { get; }

    /// <summary>Where the book lies; change it on the main thread.</summary>
    public DeskView View { get; }

    /// <summary>True between start and stop.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The lens, shaped like the screen so the image covers the window exactly.</summary>
    public CameraLens Lens => new(Math.Max(1, screen.Width), Math.Max(1, screen.Height), FieldOfView);

    /// <summary>The pictures painted for the screen; their arrays are used again (tests read how many were made).</summary>
    public PicturePool Pictures => pictures;

    /// <summary>The open page.</summary>
    public DeskPage OpenPage => Book.Pages[View.PageIndex];

    /// <summary>What the lens sees of the open page now.</summary>
    public Sighting Sight() => PageSighting.Judge(View, Lens);

    /// <inheritdoc />
    public void Start(IReadOnlyCollection<string> targetNames)
    {
        wanted = targetNames.ToHashSet(StringComparer.Ordinal);
        IsRunning = true;
    }

    /// <inheritdoc />
    public TrackerFrame Poll()
    {
        if (!IsRunning)
            return TrackerFrame.Empty;
        var lens = Lens;
        if (input is not null)
            DeskControls.Apply(View, input.Read(), input.FrameSeconds, lens);
        var tracked = new Dictionary<string, TargetPose>();
        if (wanted.Contains(OpenPage.TargetName) && PageSighting.Judge(View, lens).Seen)
            tracked[OpenPage.TargetName] = new TargetPose(View.PagePosition, View.PageRotation);
        RepaintIfChanged(lens);
        return new TrackerFrame(Volatile.Read(ref latest), tracked);
    }

    /// <inheritdoc />
    public void Stop()
    {
        IsRunning = false;
        lock (gate)
        {
            latest?.Release();
            latest = null;
        }
        painted = (-1, default);
    }

    /// <summary>
    /// The latest painted picture copied into a picture of a pool's, or null before one is painted; other threads may
    /// take it while the camera paints on.
    /// </summary>
    public Picture? CopyLatest(PicturePool pool)
    {
        lock (gate)
        {
            if (latest is not { } painting)
                return null;
            var copy = pool.Rent(painting.Width, painting.Height);
            painting.Pixels.CopyTo(copy.Pixels, 0);
            return copy;
        }
    }

    /// <summary>Paints the view now, on the calling thread (tests and still pictures).</summary>
    public Picture PaintNow() => (painter ?? throw new InvalidOperationException("This camera does not paint."))
        .Paint(DeskSnapshot.Of(View, PaintLens(Lens)));

    /// <inheritdoc />
    public void Dispose()
    {
        painting?.Wait();
        painter?.Dispose();
    }

    private void RepaintIfChanged(CameraLens lens)
    {
        if (painter is null || painting is { IsCompleted: false } || painted == (View.Version, lens))
            return;
        painted = (View.Version, lens);
        var still = DeskSnapshot.Of(View, PaintLens(lens));
        painting = Task.Run(() =>
        {
            // The picture replaced goes back to the pool: the main thread drew it in a frame before the one that can
            // start the next paint, and copies are taken under the same lock.
            var picture = painter.Paint(still, pictures);
            lock (gate)
            {
                // A picture painted after a stop is dropped, so a switched-off camera shows nothing.
                if (IsRunning)
                    (latest, picture) = (picture, latest);
                picture?.Release();
            }
        });
    }

    private static CameraLens PaintLens(CameraLens lens)
    {
        var scale = Math.Min(1f, MaxImageHeight / (float)lens.Height);
        return new CameraLens(Math.Max(1, (int)(lens.Width * scale)), Math.Max(1, (int)(lens.Height * scale)), lens.FieldOfView);
    }
}
