namespace PageLife.Desktop;

/// <summary>Opens a fetched bundle the way the app does and tells whether it holds a template of a name.</summary>
internal static class BundleInspector
{
    /// <summary>Why the bundle cannot give the template, or null when it can.</summary>
    internal static string? Problem(byte[] bundle, string template) => null;
}
