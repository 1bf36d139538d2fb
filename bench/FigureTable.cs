/*
 * Turns every figure into a row of text first, because a column's width is known only when its
 * longest cell is. The header counts towards the widths but is written apart, above the rule. Each
 * value column chooses its decimals from its own median.
 */
namespace PageLife.Bench;

/// <summary>Prints figures as one table: median (min-max) of PageLife, its baseline and their comparison, and the aim.</summary>
internal static class FigureTable
{
    public static void Write(TextWriter output, IReadOnlyList<Figure> figures)
    {
        if (figures.Count == 0)
            return;
        var rows = figures.Select(f => new[]
        {
            f.Measure,
            $"{Samples.Spread(f.Ours, Format(f.Ours))} {f.Unit}",
            $"{f.BaselineName}: {Samples.Spread(f.Baseline, Format(f.Baseline))} {f.Unit}",
            f.Aim.IsExcess ? $"+{Samples.Spread(f.Comparisons, Format(f.Comparisons))} {f.Unit}" : $"{Samples.Spread(f.Comparisons, "0.00")}x",
            f.Aim.ToString(),
            f.Met ? "met" : "NOT MET",
        }).ToList();
        string[] header = ["measure (median (min-max) of the repetitions)", "PageLife", "baseline, same run", "comparison", "aim", ""];
        var widths = Enumerable.Range(0, header.Length).Select(c => rows.Append(header).Max(r => r[c].Length)).ToArray();
        output.WriteLine(Line(header, widths));
        // The "-+-" joints are as wide as the " | " of the rows, so the rule's crosses fall under
        // the bars.
        output.WriteLine(string.Join("-+-", widths.Select(w => new string('-', w))));
        foreach (var row in rows)
            output.WriteLine(Line(row, widths));
    }

    private static string Line(string[] cells, int[] widths) => string.Join(" | ", cells.Select((c, i) => c.PadRight(widths[i]))).TrimEnd();

    // Enough digits to tell small figures apart without cluttering large ones.
    private static string Format(IReadOnlyList<double> values)
    {
        // Median 250 prints as 250, 16.67 as 16.7, 1.5 as 1.50 and 0.05 as 0.0500. The absolute
        // value gives a negative excess the same digits as a positive one.
        var typical = values.Count == 0 ? 0 : Math.Abs(Samples.Median(values));
        return typical >= 100 ? "0" : typical >= 10 ? "0.0" : typical >= 0.1 ? "0.00" : "0.0000";
    }
}
