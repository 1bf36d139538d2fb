using OpenCvSharp;

namespace PageLife.TestSupport;

/// <summary>Page images read for painting into rendered views.</summary>
public static class PageImages
{
    /// <summary>A page image in BGR; a file that cannot be read is a broken checkout, not a finding.</summary>
    public static Mat Load(string path)
    {
        var page = Cv2.ImRead(path, ImreadModes.Color);
        if (page.Empty())
            throw new FileNotFoundException($"The page image {path} cannot be read.", path);
        return page;
    }
}
