using System.Buffers.Binary;

namespace PageLife.Engine;

/// <summary>The check of a binary glTF file's 12-byte header: magic "glTF", version 2, and the length of the whole file.</summary>
internal static class GlbHeader
{
    private const uint Magic = 0x46546C67;

    /// <summary>Why the bytes are no binary glTF 2 file, or null when their header is sound.</summary>
    public static string? Problem(byte[] bytes)
    {
        if (bytes.Length < 12)
            return $"it is {bytes.Length} bytes, shorter than the 12-byte header";
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
            return "it does not begin with \"glTF\"";
        var version = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        if (version != 2)
            return $"its header gives version {version}, not 2";
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        if (length != bytes.Length)
            return $"its header gives a length of {length} bytes, but the file is {bytes.Length}";
        return null;
    }
}
