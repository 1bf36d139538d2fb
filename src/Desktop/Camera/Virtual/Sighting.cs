namespace PageLife.Desktop;

/// <summary>What the lens sees of the open page: whether it is recognised, and the measures that decided it.</summary>
internal readonly record struct Sighting(bool Seen, float ShareInView, float ShareOfImage, float ViewAngle);
