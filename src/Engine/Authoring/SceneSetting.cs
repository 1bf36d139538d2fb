namespace PageLife.Engine;

/// <summary>
/// A component setting a host writes over what a scene file says, for what only the run knows (addresses): every
/// component of the type in the file gets the value for the field, as if the file had said so.
/// </summary>
public sealed record SceneSetting(string Component, string Field, object Value);
