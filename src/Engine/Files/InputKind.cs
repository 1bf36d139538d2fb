namespace PageLife.Engine;

/// <summary>
/// A kind of file the app and its tools read from disk, how messages name it and the most bytes one may hold.
/// The limits keep a file that never ends (a link to /dev/zero, a log still growing) from taking the machine's memory.
/// </summary>
public sealed record InputKind(string Name, long MaxBytes)
{
    /// <summary>A page image a target index is built from.</summary>
    public static InputKind PageImage { get; } = new("page image", 64L << 20);

    /// <summary>A picture read as a frame of the track command or a page of the virtual desk.</summary>
    public static InputKind FramePicture { get; } = new("picture", 64L << 20);

    /// <summary>A video file given as a camera or to the track command; it is streamed, so its length is not bounded.</summary>
    public static InputKind VideoFile { get; } = new("video file", long.MaxValue);

    /// <summary>A catalogue or a book recipe: a JSON document, as small as the app fetches of a catalogue.</summary>
    public static InputKind Catalogue { get; } = new("catalogue", ResponseLimits.Default.CatalogueBytes);

    /// <summary>A file of a bundle's source folder; no bundle the app fetches may be larger.</summary>
    public static InputKind PackSource { get; } = new("source file", ResponseLimits.Default.BundleBytes);

    /// <summary>A file `serve` sends: only a regular one is (a named pipe in the folder would hold the answer for ever); it is streamed.</summary>
    public static InputKind ServedFile { get; } = new("served file", long.MaxValue);

    /// <summary>A file of the app's own cache, which anyone who can write the cache folder may have planted.</summary>
    public static InputKind CacheFile { get; } = new("cache file", 16L << 20);
}
