namespace PageLife.Engine;

/// <summary>Number helpers with the semantics the app's behaviours rely on.</summary>
public static class Numbers
{
    /// <summary>The nearest integer; a value exactly halfway goes to the even neighbour.</summary>
    public static int RoundHalfToEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Linear interpolation from a to b, with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Smooth interpolation from a to b: t clamped to [0, 1], eased by 3t² − 2t³.</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        var s = Math.Clamp(t, 0f, 1f);
        return a + (b - a) * (3f * s * s - 2f * s * s * s);
    }
}
