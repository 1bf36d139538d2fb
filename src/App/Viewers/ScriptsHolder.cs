using PageLife.Engine;

namespace PageLife.App;

/// <summary>What the viewers ask of the scripts holder, found by its name at each call.</summary>
internal static class ScriptsHolder
{
    internal const string Name = "_SCRIPTS";

    /// <summary>Switches the AR camera back on through the holder's camera switch.</summary>
    internal static void TurnArCameraOn(Component caller) =>
        caller.FindObject(Name)?.GetComponent<Vuforia_OnOff>()?.Vuforia_on();
}
