using PageLife.Engine;

namespace PageLife.App;

/// <summary>Finds the scene loader of the scripts holder, the object named "_SCRIPTS", at each call.</summary>
internal static class ShellLoader
{
    internal static LoadLevelManager Of(Component caller) =>
        caller.FindObject("_SCRIPTS")?.GetComponent<LoadLevelManager>()
        ?? throw new InvalidOperationException("The scene has no active \"_SCRIPTS\" object with a LoadLevelManager.");
}
