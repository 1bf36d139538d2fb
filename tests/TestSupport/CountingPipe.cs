/*
 * Hands reads straight to the wrapped pipe and puts a writer over its output that reports each
 * advanced byte count to the callback, then forwards the call.
 */
using System.IO.Pipelines;

namespace PageLife.TestSupport;

/// <summary>A connection's pipe whose output counts every byte written to the wire, headers included.</summary>
internal sealed class CountingPipe(IDuplexPipe inner, Action<long> sent) : IDuplexPipe
{
    public PipeReader Input => inner.Input;

    public PipeWriter Output { get; } = new CountingWriter(inner.Output, sent);

    /// <summary>
    /// WriteAsync is left to the base class, which copies through this writer's own buffer and
    /// Advance, so those bytes are counted too.
    /// </summary>
    private sealed class CountingWriter(PipeWriter inner, Action<long> sent) : PipeWriter
    {
        public override void Advance(int bytes)
        {
            // Counts bytes as they are committed, not as buffers are requested: GetMemory(512)
            // then Advance(20) reports 20.
            sent(bytes);
            inner.Advance(bytes);
        }

        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    }
}
