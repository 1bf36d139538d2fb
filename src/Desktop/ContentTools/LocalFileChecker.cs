using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Checks a file that a catalogue on disk names beside it, as the app will meet it once the folder is served: a
/// regular file within the app's size limit for its kind, and of that kind: a picture the app's decoder takes within
/// its budget at the size the gallery shows it, a bundle holding its template, a video ffprobe reads, a PDF document.
/// </summary>
internal static class LocalFileChecker
{
    private static readonly InputKind PictureFile = new("picture", ResponseLimits.Default.PictureBytes);
    private static readonly InputKind BundleFile = new("bundle", ResponseLimits.Default.BundleBytes);

    // The browser takes a document or a page of any size.
    private static readonly InputKind DocumentFile = new("file", long.MaxValue);

    /// <summary>What is wrong with the file a link names; nothing when the app would take it.</summary>
    public static IEnumerable<ContentProblem> Check(ContentLink link, string path)
    {
        try
        {
            return link.Kind switch
            {
                LinkKind.Picture => Picture(path),
                LinkKind.Bundle => Bundle(path, link.Template ?? ""),
                LinkKind.Video => VideoCheck.File(path),
                LinkKind.Pdf => Document(path),
                _ => Page(path),
            };
        }
        catch (InputFileException e)
        {
            return [ContentProblem.Fault(e.Message)];
        }
    }

    /// <summary>Decodes a picture as the gallery does; the reason it is refused, or null.</summary>
    public static string? PictureProblem(ReadOnlySpan<byte> body, string place)
    {
        try
        {
            var picture = (Picture)GalleryDecoder.DecodeSpan(body, place);
            picture.Release();
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return $"{place}: the app refuses the picture: {e.Message}";
        }
    }

    /// <summary>The gallery's decoder: pictures no larger than the app's window shows them, within its picture budget.</summary>
    public static PictureDecoder GalleryDecoder { get; } = new(RunOptions.DefaultWidth, RunOptions.DefaultHeight, PictureBudget.Content);

    private static IEnumerable<ContentProblem> Picture(string path) =>
        PictureProblem(InputFile.ReadAllBytes(path, PictureFile), path) is { } problem ? [ContentProblem.Fault(problem)] : [];

    private static IEnumerable<ContentProblem> Bundle(string path, string template) =>
        BundleInspector.Problem(InputFile.ReadAllBytes(path, BundleFile), template) is { } problem ? [ContentProblem.Fault($"{path}: {problem}")] : [];

    private static IEnumerable<ContentProblem> Document(string path)
    {
        using var file = InputFile.OpenRead(path, DocumentFile);
        Span<byte> head = stackalloc byte[4];
        return file.ReadAtLeast(head, 4, throwOnEndOfStream: false) == 4 && head.SequenceEqual("%PDF"u8) ? []
            : [ContentProblem.Fault($"{path} is no PDF document")];
    }

    private static IEnumerable<ContentProblem> Page(string path)
    {
        InputFile.Check(path, DocumentFile);
        return [];
    }
}
