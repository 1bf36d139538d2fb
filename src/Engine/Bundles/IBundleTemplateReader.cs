namespace PageLife.Engine;

/// <summary>Reads a template file held in a bundle; the bundle decoder calls it off the main thread.</summary>
public interface IBundleTemplateReader
{
    /// <summary>Builds the template of a file's text; throws with a message naming the fault (an unregistered component, say).</summary>
    ObjectTemplate Read(string entryName, string text, BundleContent content);
}
