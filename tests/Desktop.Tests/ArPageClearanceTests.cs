using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// On the AR screen the bars, the help and the scan banner leave the page the camera finds uncovered, in every window
/// from a small phone's and a 3:4 tablet's to a full HD landscape one: they sit above and below the page in portrait and dock to its
/// sides in landscape.
/// </summary>
[Collection("Layout")]
public sealed class ArPageClearanceTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(768, 1024)]
    [InlineData(600, 800)]
    public void The_bars_help_and_banner_cover_no_part_of_a_tracked_page(int width, int height)
    {
        using var stage = new LayoutStage(width, height);
        var main = stage.Show("ar");
        Assert.True(stage.Scene.FindActive("Target_p1")!.GetComponent<ImageTarget>()!.IsTracked);
        var page = stage.Camera.View.PageCorners().Select(stage.Camera.Lens.Project).ToList();

        var boxes = ScreenBoxes.Shown(stage.Scene, main);
        Assert.Contains(boxes, b => b.Path.EndsWith("/TopBar", StringComparison.Ordinal));
        Assert.Contains(boxes, b => b.Path.EndsWith("/ScanHint", StringComparison.Ordinal));
        Assert.Contains(boxes, b => b.Path.EndsWith("/Info", StringComparison.Ordinal));
        var covering = boxes.Select(b => (Box: b, Area: SharedArea(page, b.Rect))).Where(c => c.Area > 1).ToList();
        Assert.True(covering.Count == 0,
            $"page at {string.Join(" ", page.Select(p => $"({p.X:0},{p.Y:0})"))} is covered by " +
            string.Join("; ", covering.Select(c => $"{c.Box} ({c.Area:0} px²)")));
    }

    private static float SharedArea(List<Vector2> page, RectangleF rect)
    {
        var moved = page.Select(p => p - new Vector2(rect.X, rect.Y)).ToList();
        return MathF.Abs(PageSighting.Area(PageSighting.ClipToRect(moved, rect.Width, rect.Height)));
    }
}
