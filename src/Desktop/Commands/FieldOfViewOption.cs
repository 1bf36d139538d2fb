using System.Globalization;

namespace PageLife.Desktop;

/// <summary>The --fov option: a camera's vertical field of view in degrees.</summary>
internal static class FieldOfViewOption
{
    /// <summary>Reads degrees from 10 to 150; anything else throws <see cref="RunUsageException"/> naming the option.</summary>
    public static float Parse(string name, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var degrees) && degrees is >= 10 and <= 150
            ? degrees
            : throw new RunUsageException($"{name} needs a vertical field of view in degrees from 10 to 150, not \"{value}\"");
}
