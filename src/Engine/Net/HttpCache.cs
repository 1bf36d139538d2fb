using System.Security.Cryptography;
using System.Text;

namespace PageLife.Engine;

/// <summary>
/// Whole response bodies kept on disk with the validators their server sent (entity tag, last-modified date), so that
/// the next request for an address asks whether it changed and, when it did not, takes the body from here. The folder is
/// bounded: past its capacity the least recently used entries go first. Entry files are read as untrusted input (a
/// size limit, their own checksum, their own address) and written through a new file in the same folder, then moved
/// into place, so that a reader never sees half an entry. Nothing that goes wrong here fails a request: the entry is
/// then missing, and the response comes from the server.
/// </summary>
public sealed class HttpCache
{
    /// <summary>How much the cache holds unless told otherwise.</summary>
    public const long DefaultCapacity = 256L * 1024 * 1024;

    private const string Magic = "PageLife HTTP cache 1";
    private const int MaxHeaderBytes = 8 * 1024;
    private const string EntryExtension = ".entry";
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    private readonly Lock gate = new();
    private Dictionary<string, (long Size, DateTime Used)>? index;
    private long stored;

    /// <summary>A cache in a folder (made when first needed), holding at most <paramref name="capacity"/> bytes of entries.</summary>
    public HttpCache(string folder, long capacity = DefaultCapacity)
    {
        Folder = Path.GetFullPath(folder);
        Capacity = capacity;
    }

    /// <summary>The folder the entries are in.</summary>
    public string Folder { get; }

    /// <summary>How many bytes of entries the folder may hold.</summary>
    public long Capacity { get; }

    /// <summary>How many bytes of entries the folder holds now.</summary>
    public long StoredBytes
    {
        get
        {
            lock (gate)
            {
                Index();
                return stored;
            }
        }
    }

    /// <summary>The app's cache folder: "pagelife/http" in $XDG_CACHE_HOME, or in ~/.cache when that is not set.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "pagelife", "http");
    }

    /// <summary>The validators of a stored entry for an address, or null when there is none that can be read.</summary>
    internal CacheValidators? Validators(string address, long limit)
    {
        try
        {
            using var file = Open(address, limit);
            return file is null ? null : ReadHeader(file, address);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads a stored body into what <paramref name="allocate"/> gives for its length, when the entry is still the one
    /// asked about, whole and unchanged; otherwise drops the entry and gives false.
    /// </summary>
    internal bool TryRead(string address, CacheValidators expected, long limit, Func<int, Memory<byte>> allocate)
    {
        try
        {
            using (var file = Open(address, limit))
            {
                if (file is not null && ReadHeader(file, address) == expected && file.Length - file.Position == expected.Length)
                {
                    var body = allocate((int)expected.Length);
                    file.ReadExactly(body.Span);
                    if (Convert.ToHexStringLower(SHA256.HashData(body.Span)) == expected.Sha256)
                    {
                        Touch(address);
                        return true;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Read as damaged.
        }
        Forget(address);
        return false;
    }

    /// <summary>Stores a whole body with its validators, replacing any entry of the address, then makes room.</summary>
    internal void Store(string address, string etag, string lastModified, ReadOnlySpan<byte> body)
    {
        if (etag.Length == 0 && lastModified.Length == 0 || (etag + lastModified).AsSpan().IndexOfAny('\r', '\n') >= 0)
            return;
        var name = NameOf(address);
        var size = MaxHeaderBytes + body.Length;
        if (size > Capacity)
            return;
        string? temporary = null;
        try
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(Folder);
            else
                Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            temporary = Path.Combine(Folder, $"{name}.{Guid.NewGuid():N}.tmp");
            var header = Encoding.UTF8.GetBytes($"{Magic}\naddress: {address}\netag: {etag}\nlast-modified: {lastModified}\n" +
                $"length: {body.Length}\nsha256: {Convert.ToHexStringLower(SHA256.HashData(body))}\n\n");
            if (header.Length > MaxHeaderBytes)
                return;
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(temporary, options))
            {
                file.Write(header);
                file.Write(body);
            }
            var entry = Path.Combine(Folder, name);
            File.Move(temporary, entry, overwrite: true);
            temporary = null;
            lock (gate)
            {
                var entries = Index();
                if (entries.Remove(name, out var old))
                    stored -= old.Size;
                entries[name] = (header.Length + body.Length, DateTime.UtcNow);
                stored += header.Length + body.Length;
                MakeRoom(name);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not stored: the next request fetches it whole again.
        }
        finally
        {
            if (temporary is not null)
                TryDelete(temporary);
        }
    }

    /// <summary>Drops the entry of an address, if any.</summary>
    internal void Forget(string address)
    {
        var name = NameOf(address);
        TryDelete(Path.Combine(Folder, name));
        lock (gate)
            if (Index().Remove(name, out var old))
                stored -= old.Size;
    }

    private static string NameOf(string address) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address))) + EntryExtension;

    private FileStream? Open(string address, long limit)
    {
        var path = Path.Combine(Folder, NameOf(address));
        var info = new FileInfo(path);
        // Only a regular file (checked on the open file itself) of a size an entry of its kind can have; a link is no
        // entry of ours either.
        if (!info.Exists || info.LinkTarget is not null)
            return null;
        try
        {
            return InputFile.OpenRead(path, new InputKind(InputKind.CacheFile.Name, limit + MaxHeaderBytes));
        }
        catch (InputFileException)
        {
            return null;
        }
    }

    private static CacheValidators? ReadHeader(FileStream file, string address)
    {
        var head = new byte[(int)Math.Min(MaxHeaderBytes, file.Length)];
        var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        var end = head.AsSpan(0, read).IndexOf("\n\n"u8);
        if (end < 0)
            return null;
        var lines = Encoding.UTF8.GetString(head, 0, end).Split('\n');
        if (lines.Length != 6 || lines[0] != Magic)
            return null;
        string Value(int line, string key) => lines[line].StartsWith(key + ": ", StringComparison.Ordinal) ? lines[line][(key.Length + 2)..] : "\n";
        if (Value(1, "address") != address || !long.TryParse(Value(4, "length"), out var length) || length < 0)
            return null;
        var validators = new CacheValidators(Value(2, "etag"), Value(3, "last-modified"), length, Value(5, "sha256"));
        if (validators.ETag == "\n" || validators.LastModified == "\n" || validators.Sha256.Length != 64)
            return null;
        file.Position = end + 2;
        return validators;
    }

    private void Touch(string address)
    {
        var name = NameOf(address);
        var now = DateTime.UtcNow;
        try
        {
            File.SetLastWriteTimeUtc(Path.Combine(Folder, name), now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Its place in the order is then only this run's.
        }
        lock (gate)
        {
            var entries = Index();
            if (entries.TryGetValue(name, out var entry))
                entries[name] = entry with { Used = now };
        }
    }

    // Least recently used out first; the entry just stored stays, as it is the one in use.
    private void MakeRoom(string keep)
    {
        var entries = Index();
        while (stored > Capacity && entries.Where(e => e.Key != keep).OrderBy(e => e.Value.Used).FirstOrDefault() is { Key: { } oldest } e)
        {
            TryDelete(Path.Combine(Folder, oldest));
            entries.Remove(oldest);
            stored -= e.Value.Size;
        }
    }

    // The entries already on disk, read once; leftovers of a run that stopped while writing are cleared.
    private Dictionary<string, (long Size, DateTime Used)> Index()
    {
        if (index is not null)
            return index;
        index = [];
        stored = 0;
        if (!Directory.Exists(Folder))
            return index;
        try
        {
            foreach (var file in new DirectoryInfo(Folder).EnumerateFiles())
            {
                if (file.Name.EndsWith(".tmp", StringComparison.Ordinal) && DateTime.UtcNow - file.LastWriteTimeUtc > LeftoverAge)
                    TryDelete(file.FullName);
                else if (file.Name.EndsWith(EntryExtension, StringComparison.Ordinal) && file.LinkTarget is null)
                {
                    index[file.Name] = (file.Length, file.LastWriteTimeUtc);
                    stored += file.Length;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Counted as far as it could be read.
        }
        return index;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next run to clear.
        }
    }
}
