namespace PageLife.Bench;

/// <summary>
/// One measured figure: PageLife's samples and its baseline's, taken side by side in the same run (sample i of each
/// comes from the same repetition), compared as a ratio (ours over baseline) or, for latencies that add to a fixed
/// cost, as the excess (ours minus baseline) in the figure's own unit.
/// </summary>
internal sealed record Figure(
    string Measure, string Unit, IReadOnlyList<double> Ours, string BaselineName, IReadOnlyList<double> Baseline, Aim Aim)
{
    /// <summary>The comparison of each repetition: ratio or excess, as the aim says.</summary>
    public IReadOnlyList<double> Comparisons =>
        Ours.Zip(Baseline, (o, b) => Aim.IsExcess ? o - b : b > 0 ? o / b : double.NaN).ToArray();

    /// <summary>Whether the median comparison meets the aim.</summary>
    public bool Met => Samples.Median(Comparisons) <= Aim.Limit;
}

/// <summary>What a figure should reach: a ratio to its baseline at most <see cref="Limit"/>, or an excess over it at most that.</summary>
internal sealed record Aim(double Limit, bool IsExcess = false, string? Text = null)
{
    /// <summary>A ratio of at most the limit.</summary>
    public static Aim Ratio(double limit) => new(limit);

    /// <summary>At most the limit above the baseline, in the figure's unit.</summary>
    public static Aim Excess(double limit, string text) => new(limit, IsExcess: true, text);

    /// <inheritdoc />
    public override string ToString() => Text ?? (IsExcess ? $"<= +{Limit:0.##}" : $"<= {Limit:0.##}x");
}
