namespace PageLife.Engine;

/// <summary>A source of uniformly distributed single-precision numbers.</summary>
public interface IRandomSource
{
    /// <summary>A number between two bounds, both included.</summary>
    float Range(float min, float max);
}
