using PageLife.Engine;

namespace PageLife.App;

/// <summary>
/// The scripts holder, the object named "_SCRIPTS" that carries the scene loader, the page loader and the camera
/// switch. Components find it by name at each call and keep no reference to it.
/// </summary>
internal static class ScriptsHolder
{
    internal const string Name = "_SCRIPTS";

    /// <summary>The holder's component of a type; when there is none the caller's failure is logged and null returned, so the caller's other steps still run.</summary>
    internal static T? Find<T>(Component caller) where T : class
    {
        var component = caller.FindObject(Name)?.GetComponent<T>();
        if (component is null)
            caller.Log.Error($"{caller.GetType().Name} on \"{caller.Owner.Path}\": there is no active scripts holder \"{Name}\" with a {typeof(T).Name} in the scene.");
        return component;
    }
}
