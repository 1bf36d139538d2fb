/*
 * Writes a reply's body in one go if it has no faults, and otherwise in pieces of at most 64 KB,
 * flushing each one. The loop ends at the given length, at a stall or on abort; a null length sets
 * no end.
 */
namespace PageLife.TestSupport;

/// <summary>Sends a reply's body the way its faults say: made as it goes, endless, trickled or stalled part-way.</summary>
internal sealed class FaultyBody(Reply reply, Stream output, CancellationToken aborted)
{
    private const int Chunk = 64 * 1024;

    public async Task SendAsync(long? length)
    {
        if (reply.MadeLength is null && !reply.Endless && reply.StallAfter is null && reply.TrickleBytes is null)
        {
            await output.WriteAsync(reply.Body, aborted);
            return;
        }
        var zeros = new byte[Chunk];
        long sent = 0;
        while (length is not { } total || sent < total)
        {
            // With a stall at 100000, the pieces are 65536 and then 34464, cut so that the stall
            // falls on the exact byte.
            var piece = (int)Math.Min(reply.TrickleBytes ?? Chunk, length is { } t ? t - sent : Chunk);
            if (reply.StallAfter is { } stall && sent + piece > stall)
                piece = (int)(stall - sent);
            if (piece > 0)
            {
                if (reply.TrickleBytes is not null)
                    await Task.Delay(reply.TrickleEvery, aborted);
                // Made and endless bodies reuse one block of zeros, so their size costs no memory.
                var source = reply.MadeLength is null && !reply.Endless ? reply.Body.AsMemory((int)sent, piece) : zeros.AsMemory(0, piece);
                await output.WriteAsync(source, aborted);
                await output.FlushAsync(aborted);
                sent += piece;
            }
            if (reply.StallAfter is { } at && sent >= at)
            {
                // This wait ends only when the token is cancelled, which throws.
                await Task.Delay(Timeout.Infinite, aborted);
                return;
            }
        }
    }
}
