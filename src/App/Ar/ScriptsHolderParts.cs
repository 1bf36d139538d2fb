using PageLife.Engine;

namespace PageLife.App;

/// <summary>Finds the scripts holder by its name at each call and takes one of its components.</summary>
internal static class ScriptsHolderParts
{
    internal const string Name = "_SCRIPTS";

    internal static T Require<T>(Component caller) where T : class
    {
        var holder = caller.FindObject(Name)
            ?? throw new InvalidOperationException($"There is no active scripts holder \"{Name}\" in the scene.");
        return holder.GetComponent<T>()
            ?? throw new InvalidOperationException($"The scripts holder \"{Name}\" has no {typeof(T).Name}.");
    }
}
