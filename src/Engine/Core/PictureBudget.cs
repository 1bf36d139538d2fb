namespace PageLife.Engine;

/// <summary>
/// How much decoded picture memory content may hold: a limit for each picture and one for all pictures alive at once.
/// A decode asks for its bytes before it starts; a picture over either limit fails like a picture that cannot be read.
/// Pictures count until released or collected, so one dropped without a release stops counting at the next collection.
/// </summary>
public sealed class PictureBudget(long eachBytes, long totalBytes)
{
    /// <summary>The budget of content pictures: 48 MiB each while it decodes (a 4032x3024 photo), 256 MiB in all.</summary>
    public static PictureBudget Content { get; } = new(48L << 20, 256L << 20);

    /// <summary>
    /// The most pixels an encoded picture may have at all, whatever it is shown at (page images too): decoding more
    /// than this is work no page needs, and a small file can claim far more.
    /// </summary>
    public const long MaxSourcePixels = 64L * 1024 * 1024;

    private readonly List<(WeakReference<Picture> Picture, long Bytes)> live = [];
    private long pending;

    /// <summary>The most bytes one picture may take.</summary>
    public long EachBytes { get; } = eachBytes;

    /// <summary>The most bytes all pictures alive at once may take.</summary>
    public long TotalBytes { get; } = totalBytes;

    /// <summary>The bytes of the pictures alive now and of the decodes under way.</summary>
    public long InUse
    {
        get
        {
            lock (live)
                return Prune() + pending;
        }
    }

    /// <summary>
    /// Takes bytes for a decode about to start, what it holds at its peak; throws <see cref="InvalidDataException"/>
    /// when they do not fit. The picture it makes then keeps only its own size.
    /// </summary>
    public Reservation Reserve(long bytes, string what)
    {
        if (bytes > EachBytes)
            throw new InvalidDataException($"{what} needs {MiB(bytes)} decoded, more than the {MiB(EachBytes)} a picture may take.");
        lock (live)
        {
            var used = Prune() + pending;
            if (used + bytes > TotalBytes)
                throw new InvalidDataException(
                    $"{what} needs {MiB(bytes)} decoded, and the pictures already shown take {MiB(used)} of the {MiB(TotalBytes)} all pictures may take.");
            pending += bytes;
        }
        return new Reservation(this, bytes);
    }

    private void Keep(Picture picture, long reserved)
    {
        lock (live)
        {
            pending -= reserved;
            live.Add((new WeakReference<Picture>(picture), (long)picture.Width * picture.Height * 4));
        }
    }

    private void Return(long reserved)
    {
        lock (live)
            pending -= reserved;
    }

    // The bytes of pictures still alive and not released; the others are dropped from the list.
    private long Prune()
    {
        var sum = 0L;
        live.RemoveAll(e => !e.Picture.TryGetTarget(out var p) || p.IsReleased);
        foreach (var (_, bytes) in live)
            sum += bytes;
        return sum;
    }

    private static string MiB(long bytes) => $"{bytes / 1048576.0:0.#} MiB";

    /// <summary>Bytes taken for one decode: kept by the picture it made, or given back when the decode fails.</summary>
    public sealed class Reservation : IDisposable
    {
        private readonly PictureBudget budget;
        private readonly long bytes;
        private bool settled;

        internal Reservation(PictureBudget budget, long bytes) => (this.budget, this.bytes) = (budget, bytes);

        /// <summary>The decoded picture now holds the bytes until it is released or collected.</summary>
        public Picture Keep(Picture picture)
        {
            if (!settled)
                budget.Keep(picture, bytes);
            settled = true;
            return picture;
        }

        /// <inheritdoc />
        public void Dispose()
        {
            if (!settled)
                budget.Return(bytes);
            settled = true;
        }
    }
}
