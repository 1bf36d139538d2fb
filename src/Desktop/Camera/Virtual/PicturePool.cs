using System.Collections.Concurrent;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The pixel arrays of a camera's pictures, used again once a picture has been released, so a camera that paints or
/// hands on pictures all the time allocates no large array per picture. Arrays of another size (after the window
/// changed size) are dropped. Whoever releases a picture must be done reading it: its pixels may be written at once.
/// </summary>
internal sealed class PicturePool
{
    private readonly ConcurrentBag<byte[]> free = [];
    private long made;

    /// <summary>How many arrays were made in all; stays small while the camera runs.</summary>
    public long Made => Interlocked.Read(ref made);

    /// <summary>A picture of the size whose pixels go back to the pool when it is released; its pixels are not cleared.</summary>
    public Picture Rent(int width, int height)
    {
        var size = width * height * 4;
        byte[]? pixels = null;
        while (pixels is null && free.TryTake(out var candidate))
            if (candidate.Length == size)
                pixels = candidate;
        if (pixels is null)
        {
            Interlocked.Increment(ref made);
            pixels = new byte[size];
        }
        return new Picture(width, height, pixels, free.Add);
    }
}
