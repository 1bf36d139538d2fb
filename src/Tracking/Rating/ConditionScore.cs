namespace PageLife.Tracking;

/// <summary>
/// How a page fared under one condition: frames with enough of it in view to count, frames it was found where it is,
/// and, for each other page the tracker reported meanwhile, in how many frames (the page was taken for it).
/// </summary>
public sealed record ConditionScore(string Condition, int Seen, int Found, IReadOnlyDictionary<string, int> TakenFor)
{
    /// <summary>The share of counted frames the page was found in (0 with none counted).</summary>
    public double Share => Seen == 0 ? 0 : Found / (double)Seen;
}
