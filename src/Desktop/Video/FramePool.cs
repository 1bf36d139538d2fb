using System.Collections.Concurrent;

namespace PageLife.Desktop;

/// <summary>
/// The pixel arrays of a session's frames, used again once a frame has been shown or skipped, so playing allocates no
/// array per frame. Arrays of another size (after a change of frame size) are dropped.
/// </summary>
internal sealed class FramePool
{
    private readonly ConcurrentBag<byte[]> free = [];
    private long made;

    /// <summary>How many arrays were made in all; stays small while a video plays.</summary>
    public long Made => Interlocked.Read(ref made);

    /// <summary>An array of the size, from the pool when one is free.</summary>
    public byte[] Rent(int size)
    {
        while (free.TryTake(out var pixels))
            if (pixels.Length == size)
                return pixels;
        Interlocked.Increment(ref made);
        return new byte[size];
    }

    /// <summary>Gives an array back for a later frame.</summary>
    public void Return(byte[] pixels) => free.Add(pixels);
}
