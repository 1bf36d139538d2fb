/*
 * Reduces repeated measurements to a median, alone or as text with the range beside it, leaving
 * the caller's list in its order.
 */
namespace PageLife.Bench;

/// <summary>Minimum, median and maximum of a few repetitions.</summary>
internal static class Samples
{
    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        // An even count averages the two middle values: 1, 2, 4, 9 gives 3.
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public static string Spread(IReadOnlyList<double> values, string format) =>
        values.Count == 0 ? "-" : $"{Median(values).ToString(format)} ({values.Min().ToString(format)}-{values.Max().ToString(format)})";
}
