using PageLife.Engine;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>The printed pages the virtual camera can show, each with the name its image target is known by.</summary>
internal sealed class DeskBook
{
    /// <summary>A book of pages, in order.</summary>
    public DeskBook(IReadOnlyList<DeskPage> pages)
    {
        if (pages.Count == 0)
            throw new ArgumentException("A book needs at least one page.", nameof(pages));
        Pages = pages;
    }

    /// <summary>The pages, in order.</summary>
    public IReadOnlyList<DeskPage> Pages { get; }

    /// <summary>A page's height over its width, taken from the first page.</summary>
    public float PageAspect => Pages[0].Picture.Height / (float)Pages[0].Picture.Width;

    /// <summary>The name of the image target of a printed page number.</summary>
    public static string TargetName(int pageNumber) => $"page-{pageNumber}";

    /// <summary>The index of a page number, or -1 when the book has no such page.</summary>
    public int IndexOf(int pageNumber)
    {
        for (var i = 0; i < Pages.Count; i++)
            if (Pages[i].Number == pageNumber)
                return i;
        return -1;
    }

    /// <summary>A book of plain white pages numbered from 1, for runs without the demo book's pictures.</summary>
    public static DeskBook Blank(int count) => new(Enumerable.Range(1, count)
        .Select(n => new DeskPage(n, TargetName(n), Picture.Solid(80, 113, Colour.White))).ToList());

    /// <summary>Reads the pictures "page-N.png" (or .jpg) of a folder, ordered by N.</summary>
    public static DeskBook Load(string folder)
    {
        var pages = Directory.EnumerateFiles(folder)
            .Select(path => (path, number: PageTargets.PageNumberOf(Path.GetFileName(path))))
            .Where(p => p.number is not null)
            .DistinctBy(p => p.number)
            .OrderBy(p => p.number)
            .Select(p => new DeskPage(p.number!.Value, TargetName(p.number.Value), Load(p.path, p.number.Value)))
            .ToList();
        if (pages.Count == 0)
            throw new FileNotFoundException($"There are no page pictures (page-N.png or page-N.jpg) in {folder}.");
        return new DeskBook(pages);
    }

    // Pictures are kept no larger than the desk ever shows a page, so a huge page image costs no more than a plain one.
    private const int MaxPictureSide = 2048;

    // Held to the tracker's limits of a page image before a pixel is decoded, then decoded at the desk's size.
    private static Picture Load(string path, int number)
    {
        try
        {
            return DeskPictureDecoder.Decode(PageImage.Read(path).Bytes, MaxPictureSide);
        }
        catch (TargetImageException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"The picture of page {number}, {path}, cannot be read: {ex.Message}", ex);
        }
    }
}
