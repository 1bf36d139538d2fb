using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>One printed page: its number, its image target's name and its picture.</summary>
internal sealed record DeskPage(int Number, string TargetName, Picture Picture);
