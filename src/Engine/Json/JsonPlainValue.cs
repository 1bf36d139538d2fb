namespace PageLife.Engine;

/// <summary>What text holding no JSON document reads as: one plain value (a bare word, number, true/false or null).</summary>
internal sealed record JsonPlainValue(JsonKind Kind, string Text, double Number = 0);
