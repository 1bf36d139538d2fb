using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using PageLife.App;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Gives the AR screen an image target for every page image of the book ("page-N.png" or ".jpg" is page N), each with a
/// canvas whose control loads page N, so an author's own printed pages work without editing the scene. Pages the
/// scene already has a target for keep their own canvas; a scene without image targets is no AR screen and is left
/// as it is.
/// </summary>
internal sealed partial class PageTargets(IReadOnlyList<int> pageNumbers)
{
    private const string ControlPicture = "Pictures/open.png";

    /// <summary>The page numbers of the page images in a folder, in order; none when there is no such folder.</summary>
    public static PageTargets FromFolder(string? folder) => new(PageNumbers(folder));

    /// <summary>The pages.</summary>
    public IReadOnlyList<int> Pages => pageNumbers;

    /// <summary>The page numbers of a folder's page images.</summary>
    public static IReadOnlyList<int> PageNumbers(string? folder) =>
        folder is null || !Directory.Exists(folder)
            ? []
            : Directory.EnumerateFiles(folder)
                .Select(f => PageFile().Match(Path.GetFileName(f)))
                .Where(m => m.Success)
                .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
                .Distinct()
                .Order()
                .ToList();

    /// <summary>The page number of a page image's file name, or null when it is no "page-N" image.</summary>
    public static int? PageNumberOf(string fileName) =>
        PageFile().Match(fileName) is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Adds to a built scene a target for each page that has none, after the scene's own roots; the control's picture is
    /// named as the scene file (<paramref name="sceneFile"/>) would name it.
    /// </summary>
    public void AddTo(Scene scene, IAssetResolver content, string sceneFile)
    {
        if (pageNumbers.Count == 0)
            return;
        var authored = scene.AllObjects().Select(o => o.GetComponent<ImageTarget>()).OfType<ImageTarget>().ToList();
        if (authored.Count == 0)
            return;
        var names = authored.Select(t => t.TargetName).ToHashSet(StringComparer.Ordinal);
        var taken = scene.Roots.Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
        Picture? picture = null;
        foreach (var page in pageNumbers)
        {
            if (names.Contains(DeskBook.TargetName(page)))
                continue;
            var name = $"Target_p{page}";
            while (!taken.Add(name))
                name += "_page";
            picture ??= content.ResolvePicture(ControlPicture, sceneFile);
            scene.Add(Target(name, page, authored[0], picture));
        }
    }

    // Made as the scene's own targets are: the same found and lost bindings, a canvas lying on the page with one control.
    private static SceneObject Target(string name, int page, ImageTarget template, Picture picture)
    {
        var target = new SceneObject(name);
        var tracked = target.AddComponent<ImageTarget>();
        tracked.TargetName = DeskBook.TargetName(page);
        tracked.Width = 1;
        tracked.OnTargetFound.AddAll(template.OnTargetFound);
        tracked.OnTargetLost.AddAll(template.OnTargetLost);
        var (canvas, controller) = PageCanvas.Create();
        target.AddChild(canvas);
        canvas.AddChild(Control(page, picture, controller, $"/{name}/Canvas"));
        return target;
    }

    private static SceneObject Control(int page, Picture picture, targetCanvasController controller, string controllerPath)
    {
        var open = new SceneObject("Open");
        var rect = open.AddComponent<UiRect>();
        rect.Stretch = true;
        rect.Size = Vector2.Zero;
        open.AddComponent<Image>().Sprite = Sprite.Whole(picture);
        open.AddComponent<Button>().OnClick.Add(() => controller.loadAssets(page),
            $"{controllerPath}/targetCanvasController.loadAssets({page.ToString(CultureInfo.InvariantCulture)})");
        var label = open.AddChild(new SceneObject("Label"));
        label.Transform.LocalPosition = new Vector3(0, 2, 0);
        var labelRect = label.AddComponent<UiRect>();
        labelRect.Anchor = new Vector2(0.5f, 0);
        labelRect.Pivot = new Vector2(0.5f, 0);
        labelRect.Size = new Vector2(64, 10);
        var text = label.AddComponent<Text>();
        text.Value = $"Strona {page}";
        text.Colour = Colour.White;
        text.FontSize = 6;
        return open;
    }

    // The stem is the tracker's name of the page, so it must read exactly "page-N": no leading zeros, no capitals.
    [GeneratedRegex(@"^page-(0|[1-9]\d{0,5})\.(png|jpg|jpeg)$")]
    private static partial Regex PageFile();
}
