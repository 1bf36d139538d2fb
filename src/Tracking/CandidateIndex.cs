namespace PageLife.Tracking;

/// <summary>
/// Picks the pages worth a geometric check for a frame's features: each frame feature votes for the page of its
/// nearest indexed feature, found by hashing rather than by comparing with every page, so a book of a hundred pages
/// costs little more than one of ten.
/// </summary>
internal sealed class CandidateIndex
{
    private const int MaxCandidates = 6;
    // A page with less than this share of the best page's votes is not worth a check.
    private const double ShareOfBest = 0.3;
    // ... unless it has this many times the votes of the median page (what a page gets by chance).
    private const double StandOut = 3;
    private const int VoteDistance = 64;
    private const double VoteRatio = 0.8;

    private readonly IReadOnlyList<PageTarget> pages;
    private readonly HammingLsh lsh;

    public CandidateIndex(IReadOnlyList<PageTarget> pages, int seed)
    {
        this.pages = pages;
        lsh = new HammingLsh(pages.Select((p, i) => (i, p.DescriptorBytes)).ToList(), seed);
    }

    /// <summary>The pages to check for frame descriptors (32 bytes each, back to back), most likely first.</summary>
    public IReadOnlyList<PageTarget> For(byte[] frameDescriptors, int minVotes)
    {
        var votes = new int[pages.Count];
        var count = frameDescriptors.Length / ImageFeatures.DescriptorBytes;
        for (var i = 0; i < count; i++)
        {
            // The nearest feature votes for its page only when no other page has one nearly as near: features
            // many pages have alike (a kind of shape, a colour edge) say nothing about which page is seen.
            int bestPage = -1, bestDistance = int.MaxValue, rivalDistance = int.MaxValue;
            lsh.Near(frameDescriptors.AsSpan(i * ImageFeatures.DescriptorBytes, ImageFeatures.DescriptorBytes), VoteDistance, -1,
                (entry, distance) =>
                {
                    var page = lsh.OwnerOf(entry);
                    if (distance < bestDistance)
                    {
                        if (page != bestPage)
                            rivalDistance = bestDistance;
                        (bestPage, bestDistance) = (page, distance);
                    }
                    else if (page != bestPage && distance < rivalDistance)
                    {
                        rivalDistance = distance;
                    }
                });
            if (bestPage >= 0 && bestDistance < VoteRatio * rivalDistance)
                votes[bestPage]++;
        }
        var top = votes.Length == 0 ? 0 : votes.Max();
        // A page far above what pages get by chance is worth a check even beside one that takes most votes: a
        // blurred photograph draws the votes of every soft blob of a blurred frame, a plain page's few among them.
        var chance = votes.Length == 0 ? 0 : votes.Order().ElementAt(votes.Length / 2);
        return Enumerable.Range(0, pages.Count)
            .Where(p => votes[p] >= minVotes && (votes[p] >= ShareOfBest * top || votes[p] >= StandOut * Math.Max(1, chance)))
            .OrderByDescending(p => votes[p]).ThenBy(p => p)
            .Take(MaxCandidates)
            .Select(p => pages[p])
            .ToList();
    }
}
