namespace PageLife.Engine;

/// <summary>Reads a response body as a stream, within a size limit and, when given, a limit on how long a read may stall.</summary>
public static class ResponseBody
{
    private const int ChunkBytes = 81920;

    /// <summary>
    /// The whole body; throws <see cref="ResponseTooLargeException"/> as soon as it announces or reaches more than the
    /// limit, <see cref="TimeoutException"/> when no byte arrives for the stall limit, and <see cref="IOException"/> when
    /// it ends short of the length it announced.
    /// </summary>
    public static async Task<byte[]> ReadAsync(HttpResponseMessage response, string address, ResponseKind kind, long limit,
        TimeSpan? stallLimit, CancellationToken token)
    {
        var announced = response.Content.Headers.ContentLength;
        if (announced > limit)
            throw new ResponseTooLargeException(address, limit, kind);
        if (announced is { } length)
            return await ReadAnnouncedAsync(response, length, stallLimit, token).ConfigureAwait(false);
        var (pieces, total) = await ReadPiecesAsync(response, limit + 1, stallLimit, token).ConfigureAwait(false);
        if (total > limit)
            throw new ResponseTooLargeException(address, limit, kind);
        if (announced is { } expected && expected != total)
            throw new IOException($"The response ended after {total} of {expected} bytes.");
        return Join(pieces, total);
    }

    /// <summary>
    /// The whole body as <see cref="ReadAsync"/> reads it, within the same limits, held outside the managed heap for a
    /// reader that keeps none of it; the caller owns the buffer and disposes it.
    /// </summary>
    internal static async Task<NativeBuffer> ReadNativeAsync(HttpResponseMessage response, string address, ResponseKind kind, long limit,
        TimeSpan? stallLimit, CancellationToken token)
    {
        // A native buffer's length is an int, as an array's is.
        limit = Math.Min(limit, Array.MaxLength);
        var announced = response.Content.Headers.ContentLength;
        if (announced > limit)
            throw new ResponseTooLargeException(address, limit, kind);
        if (announced is { } length)
        {
            var buffer = NativeBuffer.Allocate((int)length);
            try
            {
                await FillAsync(response, new NativeBufferMemory(buffer).Memory, stallLimit, token).ConfigureAwait(false);
                return buffer;
            }
            catch
            {
                buffer.Dispose();
                throw;
            }
        }
        var (pieces, total) = await ReadPiecesAsync(response, limit + 1, stallLimit, token).ConfigureAwait(false);
        if (total > limit)
            throw new ResponseTooLargeException(address, limit, kind);
        var joined = NativeBuffer.Allocate((int)total);
        var at = joined.Span;
        foreach (var piece in pieces)
        {
            piece.CopyTo(at);
            at = at[piece.Length..];
        }
        return joined;
    }

    // A body of an announced length is read straight into one array of that length: no growing buffer, no final copy.
    private static async Task<byte[]> ReadAnnouncedAsync(HttpResponseMessage response, long length, TimeSpan? stallLimit, CancellationToken token)
    {
        var body = new byte[length];
        await FillAsync(response, body, stallLimit, token).ConfigureAwait(false);
        return body;
    }

    private static async Task FillAsync(HttpResponseMessage response, Memory<byte> body, TimeSpan? stallLimit, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var filled = 0;
        while (filled < body.Length)
        {
            var read = await ReadWithinAsync(stream, body[filled..], stallLimit, token).ConfigureAwait(false);
            if (read == 0)
                throw new IOException($"The response ended after {filled} of {body.Length} bytes.");
            filled += read;
        }
    }

    /// <summary>At most the first bytes of a body: enough to tell what it holds, never more.</summary>
    public static async Task<byte[]> ReadUpToAsync(HttpResponseMessage response, long most, TimeSpan? stallLimit, CancellationToken token)
    {
        var (pieces, total) = await ReadPiecesAsync(response, most, stallLimit, token).ConfigureAwait(false);
        return Join(pieces, total);
    }

    private static async Task<(List<byte[]> Pieces, long Total)> ReadPiecesAsync(HttpResponseMessage response, long most,
        TimeSpan? stallLimit, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // Pieces instead of one growing buffer: a body near its limit then takes its own size once more at the end, not
        // the doubled capacity a growing buffer would reach, and one past its limit is dropped without being joined.
        var pieces = new List<byte[]>();
        long total = 0;
        while (total < most)
        {
            var piece = new byte[(int)Math.Min(ChunkBytes, most - total)];
            var filled = 0;
            while (filled < piece.Length)
            {
                var read = await ReadWithinAsync(stream, piece.AsMemory(filled), stallLimit, token).ConfigureAwait(false);
                if (read == 0)
                    break;
                filled += read;
            }
            if (filled == 0)
                break;
            pieces.Add(filled == piece.Length ? piece : piece[..filled]);
            total += filled;
            if (filled < piece.Length)
                break;
        }
        return (pieces, total);
    }

    private static byte[] Join(List<byte[]> pieces, long total)
    {
        var body = GC.AllocateUninitializedArray<byte>((int)Math.Min(total, Array.MaxLength));
        var at = 0;
        foreach (var piece in pieces)
        {
            piece.CopyTo(body, at);
            at += piece.Length;
        }
        return body;
    }

    private static async Task<int> ReadWithinAsync(Stream stream, Memory<byte> chunk, TimeSpan? stallLimit, CancellationToken token)
    {
        if (stallLimit is not { } limit)
            return await stream.ReadAsync(chunk, token).ConfigureAwait(false);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(limit);
        try
        {
            return await stream.ReadAsync(chunk, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new TimeoutException($"No data arrived for {limit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} seconds.");
        }
    }
}
