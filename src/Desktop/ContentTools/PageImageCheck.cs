using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// The check of a book's page images beside its catalogue ("pages/"): a page rated too low to be found reliably by the
/// camera is a warning; images the tracker cannot index are a fault, since the AR screen then recognises no page.
/// </summary>
internal static class PageImageCheck
{
    /// <summary>The folder of page images beside a catalogue file.</summary>
    public static string FolderBeside(string catalogue) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(catalogue))!, "pages");

    /// <summary>
    /// What the check finds in a folder of page images, and how many it rated; nothing, and null, when there is no such
    /// folder.
    /// </summary>
    public static (IReadOnlyList<CatalogueFault> Faults, int? Rated) Check(string folder)
    {
        if (!Directory.Exists(folder))
            return ([], null);
        try
        {
            using var index = AppCamera.BuildIndex(folder, new WriterLog(TextWriter.Null));
            return (index.Targets
                .Where(t => t.IsTooLow)
                .Select(t => new CatalogueFault(null, PageTargets.PageNumberOf(Path.GetFileName(t.Path)), $"pages/{Path.GetFileName(t.Path)}",
                    $"the page image is rated {t.Rating} of 5 ({t.FeatureCount} distinctive features): too low to be found reliably by the camera; `pagelife targets {folder}` tells more",
                    IsWarning: true))
                .ToList(), index.Targets.Count);
        }
        catch (TargetImageException ex)
        {
            return ([new CatalogueFault(null, null, "pages", $"the page images cannot be recognised: {ex.Message}")], 0);
        }
    }
}
