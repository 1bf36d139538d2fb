using PageLife.Engine;

namespace PageLife.App;

/// <summary>Finds the scripts holder, the object named "_SCRIPTS", and its components, at each call.</summary>
public static class ScriptsHolder
{
    /// <summary>The name of the scripts holder.</summary>
    public const string Name = "_SCRIPTS";

    /// <summary>A component of the scripts holder of the caller's scene; fails with a clear message when there is none.</summary>
    public static T Get<T>(Component caller) where T : class =>
        caller.FindObject(Name)?.GetComponent<T>()
        ?? throw new InvalidOperationException($"The scene has no active \"{Name}\" object with a {typeof(T).Name}.");
}
