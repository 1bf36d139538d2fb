/*
 * Formats measured ratings as plain text in three blocks: the table, the failed conditions and the
 * twins. Write drives it and joins its inputs in two ways, by position for the table and by name
 * for the twins. The private helpers return strings, so the output is written in Write alone.
 */
using System.Globalization;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// What "pagelife targets" prints: a line per page (size, features, spread, how often found, rating, the pages it
/// could be taken for), then the conditions each page fails with their figures, then the twins and what happens to them.
/// </summary>
internal static class TargetsReport
{
    /// <summary>Writes the report of an index's pages, their measured ratings and the twins among them.</summary>
    public static void Write(TextWriter output, IReadOnlyList<TargetInfo> targets, IReadOnlyList<PageRating> ratings, IReadOnlyList<PageTwins> twins)
    {
        // At least 4, the length of the heading "page"; names of 3 and 11 letters give 11. There
        // must be a page, since Max throws on an empty sequence.
        var width = Math.Max(4, targets.Max(t => t.Name.Length));
        output.WriteLine($"{"page".PadRight(width)}  {"size",-9}  features  spread  found  rating   mistakable for");
        // Zip pairs by position, so the ratings must come in the order of the targets; it stops
        // silently at the end of the shorter list.
        foreach (var (t, rating) in targets.Zip(ratings))
        {
            var mistakable = t.MistakableFor.Count == 0 ? "-" : string.Join(", ", t.MistakableFor);
            var low = rating.Rating <= TargetInfo.TooLowRating ? "  (too low to be found reliably)" : "";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{t.Name.PadRight(width)}  {$"{t.Width}x{t.Height}",-9}  {t.FeatureCount,8}  {t.Spread,6:0.00}  {Percent(rating.Found),5}  {Stars(rating.Rating)}  {mistakable}{low}"));
        }
        foreach (var rating in ratings.Where(r => r.Fails.Count > 0))
            output.WriteLine(rating.Fails.Count == rating.Conditions.Count
                ? $"{rating.Name} fails every condition{TakenFor(rating)}"
                : $"{rating.Name} fails: {string.Join(", ", rating.Fails.Select(f => $"{f.Condition} {Percent(f.Share)}"))}{TakenFor(rating)}");
        // Single throws unless each twin's name has exactly one rating.
        foreach (var pair in twins)
            output.WriteLine(Twins(pair, ratings.Single(r => r.Name == pair.First), ratings.Single(r => r.Name == pair.Second)));
    }

    private static string Twins(PageTwins pair, PageRating first, PageRating second)
    {
        var what = pair.Identical ? "the same picture" : "nearly the same picture";
        // The test is for exactly 0: a share of 0.001 prints as 0% but takes the other wording
        // below.
        if (first.Found == 0 && second.Found == 0)
            return $"twins: {pair.First} and {pair.Second} are {what}: the camera cannot tell them apart, so neither is ever found. Keep one, or make them differ.";
        return $"twins: {pair.First} and {pair.Second} are {what}: {Fate(first, pair.Second)}; {Fate(second, pair.First)}. "
            + "Make them differ where the camera sees them, or keep one.";
    }

    private static string Fate(PageRating page, string twin)
    {
        var taken = page.TakenFor.GetValueOrDefault(twin);
        // The frames taken for the twin are divided by Seen: 10 of 40 gives 25%. Max keeps a Seen
        // of 0 from being the divisor, and the cast avoids whole-number division.
        return $"{page.Name} is found in {Percent(page.Found)} of frames" + (taken > 0 ? $", taken for {twin} in {Percent(taken / (double)Math.Max(1, page.Seen))}" : "");
    }

    private static string TakenFor(PageRating rating) =>
        rating.TakenFor.Count == 0 ? "" : $" (taken for {string.Join(", ", rating.TakenFor.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} in {p.Value} frames"))})";

    /// <summary>
    /// Rounds to a whole percent, so 0.896 prints as 90%.
    /// </summary>
    private static string Percent(double share) => string.Create(CultureInfo.InvariantCulture, $"{share * 100:0}%");

    /// <summary>
    /// A rating of 3 gives "***.. 3". A rating outside 0 to 5 throws, as one of the two repeat
    /// counts would be negative.
    /// </summary>
    private static string Stars(int rating) => $"{new string('*', rating)}{new string('.', 5 - rating)} {rating}";
}
