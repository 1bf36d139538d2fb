namespace PageLife.Desktop.Tests;

/// <summary>
/// The folder a window test writes its screenshots to. PAGELIFE_E2E_SHOTS=DIR keeps them there, to look at them,
/// when the folder goes.
/// </summary>
internal static class ShotFolder
{
    /// <summary>A new temporary folder whose name starts with <paramref name="prefix"/>.</summary>
    public static string Create(string prefix) => Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>Copies the folder's screenshots where PAGELIFE_E2E_SHOTS asks, then deletes the folder.</summary>
    public static void Delete(string folder)
    {
        if (Environment.GetEnvironmentVariable("PAGELIFE_E2E_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var file in Directory.GetFiles(folder, "*.png"))
                File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        }
        Directory.Delete(folder, recursive: true);
    }
}
