namespace PageLife.Desktop;

/// <summary>Packs a source folder of templates and the files they use into an asset bundle.</summary>
internal static class BundlePacker
{
    /// <summary>Packs; throws when a template is faulty.</summary>
    internal static void Pack(string source, string bundle, TextWriter? progress)
    {
    }
}
