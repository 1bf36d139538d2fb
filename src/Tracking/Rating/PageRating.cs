namespace PageLife.Tracking;

/// <summary>
/// A page's measured rating: how often it was found under each condition, the conditions it fails (found in less
/// than <see cref="PageTrial.PassShare"/> of their frames), the rating from 0 (never found) to 5 (found under every
/// condition) and the pages it was taken for.
/// </summary>
public sealed record PageRating(string Name, IReadOnlyList<ConditionScore> Conditions, int Rating)
{
    /// <summary>The mean of the conditions' shares: how often the page is found, each condition counted alike.</summary>
    public double Found => Conditions.Count == 0 ? 0 : Conditions.Average(c => c.Share);

    /// <summary>The conditions the page fails, in the order they were tried.</summary>
    public IReadOnlyList<ConditionScore> Fails => Conditions.Where(c => c.Share < PageTrial.PassShare).ToList();

    /// <summary>Every frame of every condition that reported another page, by that page.</summary>
    public IReadOnlyDictionary<string, int> TakenFor => Conditions
        .SelectMany(c => c.TakenFor)
        .GroupBy(p => p.Key, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.Sum(p => p.Value), StringComparer.Ordinal);

    /// <summary>Frames counted over all conditions.</summary>
    public int Seen => Conditions.Sum(c => c.Seen);
}
