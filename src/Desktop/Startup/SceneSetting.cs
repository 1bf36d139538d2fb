namespace PageLife.Desktop;

/// <summary>A component setting written over what a scene file says.</summary>
internal sealed record SceneSetting(string Component, string Field, string Value);
