namespace PageLife.Tracking;

/// <summary>
/// What an author needs to know about one page image: its size, how many distinctive features it has and how evenly
/// they cover the page (0 to 1), in how many of the page check's parts its print shows (of
/// <see cref="CheckedParts"/>), a rating from 0 (cannot be found) to 5 (found easily), and the pages it shares so much
/// with that it could be taken for them.
/// </summary>
public sealed record TargetInfo(
    string Name, string Path, int Width, int Height, int FeatureCount, double Spread, int Rating,
    IReadOnlyList<string> MistakableFor, int PrintedParts = TargetInfo.CheckedParts)
{
    /// <summary>Pages rated this or lower are too low to be found reliably (and are warned about).</summary>
    public const int TooLowRating = 1;

    /// <summary>The parts a page is checked in against the camera's picture before it is reported.</summary>
    public const int CheckedParts = PagePrint.Columns * PagePrint.Rows;

    /// <summary>Whether the page is rated too low to be found reliably.</summary>
    public bool IsTooLow => Rating <= TooLowRating;
}
