namespace PageLife.Engine;

/// <summary>How much a bundle archive may hold before it is refused as hostile.</summary>
public sealed record BundleLimits
{
    /// <summary>The limits the app runs with.</summary>
    public static readonly BundleLimits Default = new();

    /// <summary>The largest archive accepted, in bytes.</summary>
    public long MaxArchiveBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>The most entries an archive may hold.</summary>
    public int MaxEntries { get; init; } = 4096;

    /// <summary>The most bytes one entry may unpack to.</summary>
    public long MaxEntryBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The most bytes all entries together may unpack to.</summary>
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>The highest ratio of unpacked to packed size an entry may have.</summary>
    public double MaxCompressionRatio { get; init; } = 200;

    /// <summary>Entries up to this unpacked size are not held to the ratio (tiny repetitive texts pack very well).</summary>
    public long RatioExemptBytes { get; init; } = 64 * 1024;
}
