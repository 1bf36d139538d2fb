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
        var buffer = await ReadUpToAsync(response, limit + 1, stallLimit, token).ConfigureAwait(false);
        if (buffer.Length > limit)
            throw new ResponseTooLargeException(address, limit, kind);
        if (announced is { } expected && expected != buffer.Length)
            throw new IOException($"The response ended after {buffer.Length} of {expected} bytes.");
        return buffer;
    }

    /// <summary>At most the first bytes of a body: enough to tell what it holds, never more.</summary>
    public static async Task<byte[]> ReadUpToAsync(HttpResponseMessage response, long most, TimeSpan? stallLimit, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[ChunkBytes];
        while (buffer.Length < most)
        {
            var want = (int)Math.Min(chunk.Length, most - buffer.Length);
            var read = await ReadWithinAsync(stream, chunk.AsMemory(0, want), stallLimit, token).ConfigureAwait(false);
            if (read == 0)
                break;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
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
