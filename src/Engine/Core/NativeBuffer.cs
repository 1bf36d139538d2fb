using System.Runtime.InteropServices;

namespace PageLife.Engine;

/// <summary>
/// Bytes outside the managed heap, for the large buffers that come and go with content (response bodies, decoded
/// pixels): allocated there they never count towards a collection, and freed they go straight back to the system.
/// Freed once when disposed, or when collected undisposed. A reader holds it (<see cref="Hold"/>) so that a dispose on
/// another thread frees it only after the reader is done; a buffer disposed before is never read again.
/// </summary>
internal sealed unsafe class NativeBuffer : SafeHandle
{
    private NativeBuffer(nint address, int length) : base(0, ownsHandle: true)
    {
        SetHandle(address);
        Length = length;
    }

    /// <summary>The number of bytes.</summary>
    public int Length { get; }

    /// <inheritdoc />
    public override bool IsInvalid => handle == 0;

    /// <summary>A buffer of a length, its bytes not cleared.</summary>
    public static NativeBuffer Allocate(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return new NativeBuffer((nint)NativeMemory.Alloc((nuint)Math.Max(1, length)), length);
    }

    /// <summary>Keeps the bytes from being freed until <see cref="Let"/>; throws <see cref="ObjectDisposedException"/> once disposed.</summary>
    public Span<byte> Hold()
    {
        var held = false;
        DangerousAddRef(ref held);
        return new Span<byte>((void*)handle, Length);
    }

    /// <summary>Ends one <see cref="Hold"/>.</summary>
    public void Let() => DangerousRelease();

    /// <summary>The bytes, for the buffer's only user before it hands the buffer on (the reader of a body, a decoder).</summary>
    public Span<byte> Span => new((void*)Address, Length);

    /// <summary>Where the bytes are, for the buffer's only user before it hands the buffer on.</summary>
    public nint Address => IsClosed ? throw new ObjectDisposedException(nameof(NativeBuffer)) : handle;

    /// <inheritdoc />
    protected override bool ReleaseHandle()
    {
        NativeMemory.Free((void*)handle);
        return true;
    }
}
