namespace PageLife.Desktop;

/// <summary>Brings the generated content of a demo directory up to date in its "build" folder.</summary>
public static class ContentBuild
{
    /// <summary>Builds what is missing or older than its sources; a directory with nothing to build is left alone.</summary>
    public static void Prepare(string directory, TextWriter? progress = null)
    {
    }
}
