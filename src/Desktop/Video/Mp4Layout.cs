namespace PageLife.Desktop;

/// <summary>Where an MP4's index (its "moov" box) lies, as its first top-level boxes tell.</summary>
public enum Mp4Layout
{
    /// <summary>The bytes are no MP4, or too few of them to tell.</summary>
    Unknown,

    /// <summary>The index comes before the media: the file plays as it arrives, from any server.</summary>
    IndexFirst,

    /// <summary>
    /// The media comes first and the index after it: a player must jump to the end before the first frame, which a server
    /// without byte ranges cannot serve. Re-encoding with -movflags +faststart puts the index first.
    /// </summary>
    IndexAtEnd,
}
