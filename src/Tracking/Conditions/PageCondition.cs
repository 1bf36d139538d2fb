namespace PageLife.Tracking;

/// <summary>A named condition a page is seen under: a shot for each of its frames, 30 to the second.</summary>
public sealed record PageCondition(string Name, int Frames, Func<int, ConditionShot> ShotAt);
