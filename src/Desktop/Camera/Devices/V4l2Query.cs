/*
 * Turns one device node into a V4l2Answer by filling small stack buffers and letting the kernel
 * write its replies into them. Ask opens the node and reads the capabilities; for a capture node
 * it calls Formats, which calls Sizes for each format, which calls Rates for each size. Each
 * listing counts an index up from 0 until the kernel refuses it. All queries go through Control,
 * and fields are read and written by byte offset, so offsets, buffer sizes and request numbers
 * must agree. The file descriptor is valid only while Ask runs.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace PageLife.Desktop;

/// <summary>
/// Asks a V4L2 device what it is through its query ioctls: the capability query, then each picture format with its
/// frame sizes and each size's frame intervals. Nothing is streamed, so a camera another program is using answers too.
/// A node that cannot be opened or is no video device throws <see cref="CameraUnavailableException"/> saying why.
/// </summary>
internal static partial class V4l2Query
{
    /// <summary>The device's answer.</summary>
    public static V4l2Answer Ask(string node)
    {
        // Non-blocking keeps the open from waiting on the device; close-on-exec keeps the
        // descriptor out of child processes.
        var fd = NativeOpen(node, OpenReadWrite | OpenNonBlocking | OpenCloseOnExec);
        if (fd < 0)
            throw new CameraUnavailableException(OpenProblem(node, Marshal.GetLastPInvokeError()));
        // The handle closes the descriptor on every way out, throws included, so the lists below
        // must be complete before Ask returns.
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> caps = stackalloc byte[CapabilitySize];
        if (!Control(fd, QueryCapability, caps, out var error))
            throw new CameraUnavailableException(error is NotATypewriter or InvalidArgument
                ? $"{node} is no video device: it answers no V4L2 query."
                : $"{node} does not say what it is: {Describe(error)}.");
        // Offset 84 describes the whole physical device and 88 this node alone. A webcam's
        // metadata node can show capture in the first but not in the second, so the second wins
        // when the driver fills it.
        var all = U32(caps, 84);
        var own = (all & HasDeviceCapabilities) != 0 ? U32(caps, 88) : all;
        var captures = (own & VideoCapture) != 0;
        return new V4l2Answer(Text(caps.Slice(16, 32)), Text(caps[..16]), captures, captures ? Formats(fd) : []);
    }

    private static List<WebcamFormat> Formats(int fd)
    {
        var formats = new List<WebcamFormat>();
        Span<byte> format = stackalloc byte[FormatSize];
        for (var i = 0u; i < MaxEntries; i++)
        {
            // The kernel answers in the same buffer, so the last entry's reply is wiped before the
            // next index is asked.
            format.Clear();
            Put(format, 0, i);
            Put(format, 4, CaptureBuffer);
            // Any error ends the list, not just the end-of-list one; the formats read so far are
            // kept.
            if (!Control(fd, EnumerateFormats, format, out _))
                break;
            var pixels = U32(format, 44);
            var (sizes, span) = Sizes(fd, pixels);
            formats.Add(new WebcamFormat(FourCc(pixels), Text(format.Slice(12, 32)), sizes, span));
        }
        return formats;
    }

    private static (List<WebcamFrameSize> Sizes, string? Span) Sizes(int fd, uint pixels)
    {
        var sizes = new List<WebcamFrameSize>();
        Span<byte> size = stackalloc byte[FrameSizeSize];
        for (var i = 0u; i < MaxEntries; i++)
        {
            size.Clear();
            Put(size, 0, i);
            Put(size, 4, pixels);
            if (!Control(fd, EnumerateFrameSizes, size, out _))
                break;
            // The reply's layout depends on its type: offset 16 is the height of a discrete size,
            // but the largest width of a range.
            if (U32(size, 8) != Discrete)
            {
                // Stepwise or continuous: any size within the bounds; its rates are asked at the largest.
                var (maxWidth, maxHeight) = (U32(size, 16), U32(size, 28));
                var span = string.Create(CultureInfo.InvariantCulture, $"any size from {U32(size, 12)}x{U32(size, 24)} to {maxWidth}x{maxHeight}");
                return ([Rates(fd, pixels, maxWidth, maxHeight)], span);
            }
            sizes.Add(Rates(fd, pixels, U32(size, 12), U32(size, 16)));
        }
        return (sizes, null);
    }

    private static WebcamFrameSize Rates(int fd, uint pixels, uint width, uint height)
    {
        var rates = new List<double>();
        var span = false;
        Span<byte> interval = stackalloc byte[FrameIntervalSize];
        for (var i = 0u; i < MaxEntries; i++)
        {
            interval.Clear();
            Put(interval, 0, i);
            Put(interval, 4, pixels);
            Put(interval, 8, width);
            Put(interval, 12, height);
            if (!Control(fd, EnumerateFrameIntervals, interval, out _))
                break;
            // Offsets 20 and 24 hold a discrete interval or the shortest of a range, so this read
            // serves both.
            rates.Add(Rate(U32(interval, 20), U32(interval, 24)));
            if (U32(interval, 16) != Discrete)
            {
                // The shortest interval is the highest rate; the longest the lowest.
                rates.Add(Rate(U32(interval, 28), U32(interval, 32)));
                span = true;
                break;
            }
        }
        // Unusable rates come as 0 and are dropped. A range from 1/30 to 1/5 second gives 30 and
        // 5, with the span flag set.
        return new WebcamFrameSize((int)width, (int)height, rates.Where(r => r > 0).Distinct().OrderDescending().ToList(), span);
    }

    /// <summary>
    /// An interval is seconds per frame, so the rate is its inverse: 1001/30000 gives 29.97.
    /// </summary>
    private static double Rate(uint numerator, uint denominator) => numerator == 0 ? 0 : Math.Round(denominator / (double)numerator, 2);

    /// <summary>
    /// The buffer must be as long as the size encoded in the request, because the kernel cannot see
    /// the span's length. A call broken off by a signal is repeated; error is 0 on success.
    /// </summary>
    private static unsafe bool Control(int fd, nuint request, Span<byte> argument, out int error)
    {
        fixed (byte* pointer = argument)
        {
            int result;
            do
            {
                result = NativeControl(fd, request, pointer);
                error = result < 0 ? Marshal.GetLastPInvokeError() : 0;
            }
            while (result < 0 && error == Interrupted);
            return result >= 0;
        }
    }

    private static string OpenProblem(string node, int error) => error switch
    {
        NoSuchFile => $"There is no device {node}.",
        AccessDenied => $"{node} cannot be opened: permission denied (is this user in the video group?).",
        _ => $"{node} cannot be opened: {Describe(error)}.",
    };

    private static string Describe(int error) => Marshal.GetPInvokeErrorMessage(error).ToLowerInvariant();

    private static uint U32(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);

    private static void Put(Span<byte> bytes, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(bytes[at..], value);

    /// <summary>
    /// A fixed-length field ends at its first zero byte, or is read whole when it has none.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> bytes)
    {
        var end = bytes.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? bytes : bytes[..end]).Trim();
    }

    /// <summary>
    /// The lowest byte is the first character: 0x47504A4D gives "MJPG". Padding spaces at the end
    /// are cut.
    /// </summary>
    private static string FourCc(uint code) =>
        string.Concat(Enumerable.Range(0, 4).Select(i => (char)((code >> (8 * i)) & 0xFF))).TrimEnd();

    // The V4L2 ioctl numbers and structure sizes: _IOR/_IOWR('V', n, size), the same on every architecture the app runs on.
    private const nuint QueryCapability = 0x80685600;
    private const nuint EnumerateFormats = 0xC0405602;
    private const nuint EnumerateFrameSizes = 0xC02C564A;
    private const nuint EnumerateFrameIntervals = 0xC034564B;
    /// <summary>
    /// Each size repeats bits 16 to 29 of its request number: 0x80685600 holds 0x68, which is 104.
    /// </summary>
    private const int CapabilitySize = 104;
    private const int FormatSize = 64;
    private const int FrameSizeSize = 44;
    private const int FrameIntervalSize = 52;
    private const uint VideoCapture = 0x1;
    private const uint HasDeviceCapabilities = 0x80000000;
    private const uint CaptureBuffer = 1;
    /// <summary>
    /// Size and interval replies both use this value for a single entry.
    /// </summary>
    private const uint Discrete = 1;

    // A driver that never ends a list is read no further than this.
    private const uint MaxEntries = 256;

    private const int OpenReadWrite = 2;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    /// <summary>
    /// Linux errno values, compared with the error saved right after a failed call.
    /// </summary>
    private const int NoSuchFile = 2;
    private const int Interrupted = 4;
    private const int AccessDenied = 13;
    private const int InvalidArgument = 22;
    private const int NotATypewriter = 25;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int NativeOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static unsafe partial int NativeControl(int fd, nuint request, byte* argument);
}
