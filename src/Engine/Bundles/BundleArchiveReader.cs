/*
 * Turns the bytes of a zip into a dictionary from entry name to unpacked content. Read tests the
 * archive's size and entry count first, then takes each entry through its name, the sizes its
 * header declares, the unpacking itself and a running total. A broken rule ends the whole read
 * with an InvalidDataException, so a caller gets every file entry or nothing. No state is kept
 * between calls; all bounds come from the BundleLimits passed in.
 */
using System.IO.Compression;

namespace PageLife.Engine;

/// <summary>
/// Unpacks a bundle archive into memory, refusing anything hostile: names that are absolute or climb out, duplicate
/// names, too many entries, entries that unpack too large or are packed suspiciously tight. Nothing touches the disk.
/// </summary>
public static class BundleArchiveReader
{
    /// <summary>The entries of an archive by name; throws <see cref="InvalidDataException"/> naming the first refusal.</summary>
    public static IReadOnlyDictionary<string, byte[]> Read(byte[] archive, BundleLimits limits)
    {
        if (archive.Length > limits.MaxArchiveBytes)
            throw new InvalidDataException($"The archive is {archive.Length} bytes, more than the {limits.MaxArchiveBytes} a bundle may be.");
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"The data is not a bundle archive (zip): {ex.Message}");
        }
        using (zip)
        {
            // Folder entries count here too, although they are left out of the result.
            if (zip.Entries.Count > limits.MaxEntries)
                throw new InvalidDataException($"The archive holds {zip.Entries.Count} entries, more than the {limits.MaxEntries} a bundle may hold.");
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                // A folder is stored as an empty entry ending in '/'. Its slash is trimmed before
                // the check because "art/" would split into "art" and "" and be refused for an
                // empty step. An entry with data keeps its slash and is refused.
                var isFolder = entry.FullName.EndsWith('/') && entry.Length == 0;
                if (BundleEntryNames.Problem(isFolder ? entry.FullName.TrimEnd('/') : entry.FullName) is { } problem)
                    throw new InvalidDataException($"Entry \"{entry.FullName}\" {problem}.");
                if (isFolder)
                    continue;
                if (entries.ContainsKey(entry.FullName))
                    throw new InvalidDataException($"Entry \"{entry.FullName}\" appears twice in the archive.");
                CheckDeclaredSize(entry, limits);
                var bytes = Unpack(entry, limits);
                // The sum is tested after unpacking, so memory can pass MaxTotalBytes by up to one
                // entry's MaxEntryBytes before the refusal.
                total += bytes.Length;
                if (total > limits.MaxTotalBytes)
                    throw new InvalidDataException($"The archive unpacks to more than the {limits.MaxTotalBytes} bytes a bundle may hold.");
                entries.Add(entry.FullName, bytes);
            }
            return entries;
        }
    }

    private static void CheckDeclaredSize(ZipArchiveEntry entry, BundleLimits limits)
    {
        if (entry.Length > limits.MaxEntryBytes)
            throw Oversized(entry, limits);
        // At a ratio of 200, an entry declaring 1,000,000 bytes needs at least 5,000 packed ones;
        // exactly 5,000 passes.
        if (entry.Length > limits.RatioExemptBytes && entry.Length > entry.CompressedLength * limits.MaxCompressionRatio)
            throw OverCompressed(entry, entry.Length, limits);
    }

    // The sizes in the headers can lie, so the unpacking itself is bounded and measured.
    private static byte[] Unpack(ZipArchiveEntry entry, BundleLimits limits)
    {
        using var stream = OpenEntry(entry);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int read;
            try
            {
                read = stream.Read(chunk, 0, chunk.Length);
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException($"Entry \"{entry.FullName}\" is damaged: {ex.Message}");
            }
            if (read == 0)
                break;
            buffer.Write(chunk, 0, read);
            // Testing after every chunk stops a runaway entry within 81,920 bytes of the limit it
            // crosses, instead of after it has filled memory.
            if (buffer.Length > limits.MaxEntryBytes)
                throw Oversized(entry, limits);
            if (buffer.Length > limits.RatioExemptBytes && buffer.Length > Math.Max(1, entry.CompressedLength) * limits.MaxCompressionRatio)
                throw OverCompressed(entry, buffer.Length, limits);
        }
        // A size that differs from the header in either direction is refused, even when it is
        // within the limits.
        if (buffer.Length != entry.Length)
            throw new InvalidDataException($"Entry \"{entry.FullName}\" unpacks to {buffer.Length} bytes, not the {entry.Length} its header gives.");
        return buffer.ToArray();
    }

    private static Stream OpenEntry(ZipArchiveEntry entry)
    {
        try
        {
            return entry.Open();
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"Entry \"{entry.FullName}\" cannot be unpacked: {ex.Message}");
        }
    }

    /// <summary>
    /// Gives no actual size, since Unpack stops before the full size is known.
    /// </summary>
    private static InvalidDataException Oversized(ZipArchiveEntry entry, BundleLimits limits) =>
        new($"Entry \"{entry.FullName}\" unpacks to more than the {limits.MaxEntryBytes} bytes an entry may hold.");

    /// <summary>
    /// The size is the header's figure when CheckDeclaredSize calls, but the bytes unpacked so far
    /// when Unpack does.
    /// </summary>
    private static InvalidDataException OverCompressed(ZipArchiveEntry entry, long size, BundleLimits limits) =>
        new($"Entry \"{entry.FullName}\" is packed more tightly than {limits.MaxCompressionRatio}:1 ({size} bytes from {entry.CompressedLength}), as a zip bomb is.");
}
