using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// A small bounded queue of decoded frames: the decoder blocks while it is full, so decoding never runs far ahead. A
/// frame handed out by <see cref="TakeDue"/> stays valid until the next one is; then it is released and its pixel
/// array goes back to the pool, as do frames skipped or dropped.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The semaphore's wait handle is never asked for, so it holds nothing that needs disposing.")]
internal sealed class FrameQueue(int capacity, FramePool? pool = null)
{
    private Picture? handedOut;

    private readonly Queue<(double Time, Picture Picture)> frames = new();
    private readonly SemaphoreSlim space = new(capacity, capacity);
    private readonly object gate = new();

    /// <summary>The number of frames waiting.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return frames.Count;
        }
    }

    /// <summary>Adds a frame, waiting for room; false when the wait was cancelled.</summary>
    public bool TryAdd(double time, Picture picture, CancellationToken cancel)
    {
        try
        {
            space.Wait(cancel);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        lock (gate)
            frames.Enqueue((time, picture));
        return true;
    }

    /// <summary>The time of the oldest frame waiting.</summary>
    public bool TryPeekTime(out double time)
    {
        lock (gate)
        {
            var any = frames.TryPeek(out var f);
            time = f.Time;
            return any;
        }
    }

    /// <summary>Takes the oldest frame.</summary>
    public bool TryTake(out double time, out Picture? picture)
    {
        lock (gate)
        {
            if (!frames.TryDequeue(out var f))
            {
                time = 0;
                picture = null;
                return false;
            }
            space.Release();
            (time, picture) = f;
            return true;
        }
    }

    /// <summary>The newest frame due by a time, the older due ones skipped; null when none is due.</summary>
    public Picture? TakeDue(double now)
    {
        Picture? newest = null;
        while (TryPeekTime(out var time) && time <= now && TryTake(out _, out var picture))
        {
            Recycle(newest);
            newest = picture;
        }
        if (newest is null)
            return null;
        Recycle(handedOut);
        handedOut = newest;
        return newest;
    }

    /// <summary>Drops every frame waiting.</summary>
    public void Clear()
    {
        lock (gate)
        {
            while (frames.TryDequeue(out var f))
            {
                space.Release();
                Recycle(f.Picture);
            }
        }
    }

    // The renderer refills the texture of a released picture from the next one, so the old pixels are free at once.
    private void Recycle(Picture? picture)
    {
        if (picture is null)
            return;
        picture.Release();
        pool?.Return(picture.Pixels);
    }
}
