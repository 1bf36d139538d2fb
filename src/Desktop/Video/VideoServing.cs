namespace PageLife.Desktop;

/// <summary>How a video's server serves it: whether it answers byte ranges, and where the MP4's index lies.</summary>
/// <param name="AcceptsRanges">True when a range was answered with part of the file, false when with the whole, null when unknown.</param>
/// <param name="Layout">Where the index lies, from the file's first bytes.</param>
public sealed record VideoServing(bool? AcceptsRanges, Mp4Layout Layout)
{
    /// <summary>Nothing is known.</summary>
    public static readonly VideoServing Unknown = new(null, Mp4Layout.Unknown);

    /// <summary>True when a seek can be served only by reading the stream again from its start.</summary>
    public bool SeeksByDecoding => AcceptsRanges == false;

    /// <summary>
    /// Why the video cannot play from this server, in words an author can act on, when the server answers no byte ranges
    /// and the index is at the end; null otherwise.
    /// </summary>
    public string? Refusal => AcceptsRanges == false && Layout == Mp4Layout.IndexAtEnd
        ? "the server answers no byte ranges and the video's index is at its end, so it cannot be read from there: "
          + "re-encode it with -movflags +faststart (or serve it from a server that answers byte ranges)"
        : null;
}
