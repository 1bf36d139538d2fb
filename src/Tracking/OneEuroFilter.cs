namespace PageLife.Tracking;

/// <summary>
/// An adaptive low-pass filter for one value: heavily smoothed while the value rests, hardly at all while it moves
/// fast, so a still page does not tremble and a moving one does not lag.
/// </summary>
internal sealed class OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
{
    private bool started;
    private double value;
    private double speed;

    public double Filter(double raw, double seconds)
    {
        if (!started || seconds <= 0)
        {
            started = true;
            value = raw;
            speed = 0;
            return raw;
        }
        var rawSpeed = (raw - value) / seconds;
        speed += Alpha(derivativeCutoff, seconds) * (rawSpeed - speed);
        var cutoff = minCutoff + beta * Math.Abs(speed);
        value += Alpha(cutoff, seconds) * (raw - value);
        return value;
    }

    /// <summary>Moves the filtered value to <paramref name="to"/>, as if it had settled there, keeping its speed.</summary>
    public void Pull(double to) => value = to;

    private static double Alpha(double cutoff, double seconds)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + tau / seconds);
    }
}
