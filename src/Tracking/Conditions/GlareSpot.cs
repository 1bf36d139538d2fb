namespace PageLife.Tracking;

/// <summary>
/// A specular highlight of a lamp on glossy paper: a bright spot fixed in the frame (centre in shares of the frame's
/// width and height, radius in shares of its height) whose core saturates at full strength (1).
/// </summary>
public readonly record struct GlareSpot(double X, double Y, double Radius, double Strength = 1);
