using System.Buffers;

namespace PageLife.Engine;

/// <summary>A native buffer as <see cref="Memory{T}"/>, so that a stream reads straight into it; used by the buffer's only user.</summary>
internal sealed unsafe class NativeBufferMemory(NativeBuffer buffer) : MemoryManager<byte>
{
    /// <inheritdoc />
    public override Span<byte> GetSpan() => buffer.Span;

    /// <inheritdoc />
    public override MemoryHandle Pin(int elementIndex = 0) => new((byte*)buffer.Address + elementIndex);

    /// <inheritdoc />
    public override void Unpin() { }

    /// <inheritdoc />
    protected override void Dispose(bool disposing) { }
}
