using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace PageLife.Engine;

/// <summary>
/// Reads files given as input: a regular file (a link is followed to one), within the size limit of its kind. A named
/// pipe, a device, a socket or a folder is refused with a message naming it before a byte is read: the file is opened
/// without waiting (a pipe with no writer would otherwise block the open for ever) and its type is taken from the open
/// file itself, so nothing can swap it in between.
/// </summary>
public static partial class InputFile
{
    /// <summary>Every byte of a file; throws <see cref="InputFileException"/> when it is no regular file or too large.</summary>
    public static byte[] ReadAllBytes(string path, InputKind kind)
    {
        using var stream = OpenRead(path, kind);
        var length = stream.Length;
        var bytes = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = Read(stream, path, kind, bytes.AsSpan(read));
            if (n == 0)
                return bytes[..read];
            read += n;
        }
        // A file still growing past what it held when opened is read no further than its limit.
        Span<byte> probe = stackalloc byte[1];
        if (Read(stream, path, kind, probe) > 0)
            throw new InputFileException(path, kind.Name, "grew while it was read");
        return bytes;
    }

    /// <summary>A file's text as UTF-8; throws <see cref="InputFileException"/> as <see cref="ReadAllBytes"/> does.</summary>
    public static string ReadAllText(string path, InputKind kind)
    {
        var bytes = ReadAllBytes(path, kind);
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>A file to read from, checked as <see cref="ReadAllBytes"/> checks it; the caller disposes it.</summary>
    public static FileStream OpenRead(string path, InputKind kind)
    {
        var handle = Open(path, kind, out var size);
        if (size > kind.MaxBytes)
        {
            handle.Dispose();
            throw new InputFileException(path, kind.Name, $"is {ResponseLimits.Bytes(size)}, more than the {ResponseLimits.Bytes(kind.MaxBytes)} the app reads of a {kind.Name}");
        }
        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    /// <summary>
    /// Opens and checks a file as <see cref="OpenRead"/> does, for another reader (a child process) to read by the held
    /// file's own name rather than by the path, which may lead elsewhere by the time it opens it.
    /// </summary>
    public static HeldFile Hold(string path, InputKind kind) => new(path, OpenRead(path, kind));

    /// <summary>
    /// Checks that a file another reader opens by its path (ffmpeg, OpenCV) is a regular file within its kind's limit;
    /// throws <see cref="InputFileException"/> when it is not.
    /// </summary>
    public static void Check(string path, InputKind kind) => OpenRead(path, kind).Dispose();

    /// <summary>Why a file cannot be read as input, or null when it can be opened.</summary>
    public static string? Fault(string path, InputKind kind)
    {
        try
        {
            Check(path, kind);
            return null;
        }
        catch (InputFileException e)
        {
            return e.Message;
        }
    }

    private static int Read(FileStream stream, string path, InputKind kind, Span<byte> into)
    {
        try
        {
            return stream.Read(into);
        }
        catch (IOException e)
        {
            throw new InputFileException(path, kind.Name, $"cannot be read: {e.Message}");
        }
    }

    private static SafeFileHandle Open(string path, InputKind kind, out long size)
    {
        if (path.Length == 0 || path.Contains('\0'))
            throw new InputFileException(path, kind.Name, "is no file name");
        var fd = NativeOpen(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
        if (fd < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            // A socket cannot be opened at all; its type is read from its name instead.
            if (error == NoSuchDeviceOrAddress && TypeOf(path, out var socketType))
                throw new InputFileException(path, kind.Name, $"is {Describe(socketType)}, not a regular file");
            throw new InputFileException(path, kind.Name, error switch
            {
                NoSuchFile => "does not exist",
                _ => $"cannot be opened: {Marshal.GetPInvokeErrorMessage(error)}",
            });
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (!Stat(handle, out var mode, out size))
                throw new InputFileException(path, kind.Name, $"cannot be opened: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            var type = mode & TypeMask;
            if (type != RegularFile)
                throw new InputFileException(path, kind.Name, $"is {Describe(type)}, not a regular file");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static string Describe(int type) => type switch
    {
        Directory => "a folder",
        Fifo => "a named pipe",
        CharacterDevice or BlockDevice => "a device",
        Socket => "a socket",
        _ => "no regular file",
    };

    private static unsafe bool Stat(SafeFileHandle handle, out int mode, out long size)
    {
        var buffer = stackalloc byte[StatxSize];
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var ok = NativeStatx((int)handle.DangerousGetHandle(), "", EmptyPath, StatxType | StatxSizeMask, buffer) == 0;
            mode = *(ushort*)(buffer + ModeOffset);
            size = (long)*(ulong*)(buffer + SizeOffset);
            return ok;
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    private static unsafe bool TypeOf(string path, out int type)
    {
        var buffer = stackalloc byte[StatxSize];
        var ok = NativeStatx(CurrentFolder, path, 0, StatxType, buffer) == 0;
        type = *(ushort*)(buffer + ModeOffset) & TypeMask;
        return ok;
    }

    // Linux's open(2) flags, errno values and statx(2) layout; the same on every architecture the app runs on.
    private const int OpenReadOnly = 0;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int NoSuchFile = 2;
    private const int NoSuchDeviceOrAddress = 6;
    private const int CurrentFolder = -100;
    private const int EmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSizeMask = 0x200;
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int Directory = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int RegularFile = 0x8000;
    private const int Socket = 0xC000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int NativeOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int NativeStatx(int folder, string path, int flags, uint mask, byte* buffer);
}
