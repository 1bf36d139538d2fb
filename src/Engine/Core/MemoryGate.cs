namespace PageLife.Engine;

/// <summary>
/// Lets work that holds much memory run side by side only while what it holds together fits a total; one piece larger
/// than the total still runs, alone. A waiting piece holds nothing, so pieces never wait on each other in a ring.
/// </summary>
public sealed class MemoryGate(long totalBytes)
{
    /// <summary>
    /// The gate of the large decodes the app makes of files it is given (page images, for the tracker's index and for
    /// the virtual desk), shared so that the two, running at once, still hold no more than 256 MiB together.
    /// </summary>
    public static MemoryGate LargeDecodes { get; } = new(256L << 20);

    private readonly object turn = new();
    private long used;

    /// <summary>Waits until the bytes fit beside what runs already; disposing the pass gives them back.</summary>
    public Pass Enter(long bytes)
    {
        lock (turn)
        {
            while (used > 0 && used + bytes > totalBytes)
                Monitor.Wait(turn);
            used += bytes;
        }
        return new Pass(this, bytes);
    }

    private void Leave(long bytes)
    {
        lock (turn)
        {
            used -= bytes;
            Monitor.PulseAll(turn);
        }
    }

    /// <summary>Bytes held until disposed.</summary>
    public readonly struct Pass(MemoryGate gate, long bytes) : IDisposable
    {
        /// <inheritdoc />
        public void Dispose() => gate.Leave(bytes);
    }
}
