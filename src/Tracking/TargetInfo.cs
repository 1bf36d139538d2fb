namespace PageLife.Tracking;

/// <summary>
/// What an author needs to know about one page image: its size, how many distinctive features it has and how evenly
/// they cover the page (0 to 1), a rating from 0 (cannot be found) to 5 (found easily), and the pages it shares so
/// much with that it could be taken for them.
/// </summary>
public sealed record TargetInfo(
    string Name, string Path, int Width, int Height, int FeatureCount, double Spread, int Rating,
    IReadOnlyList<string> MistakableFor)
{
    /// <summary>Pages rated this or lower are too low to be found reliably (and are warned about).</summary>
    public const int TooLowRating = 1;

    /// <summary>Whether the page is rated too low to be found reliably.</summary>
    public bool IsTooLow => Rating <= TooLowRating;
}
