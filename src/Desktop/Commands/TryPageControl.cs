using System.Numerics;
using PageLife.App;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The canvas a try-page run makes for a page no target carries: made as an authored one is, with one control.</summary>
internal static class TryPageControl
{
    /// <summary>A target root at a pose with the page's canvas and a control bound to loadAssets(page), described by the suffix.</summary>
    public static (SceneObject Root, Button Control) Make(int page, TargetPose placed, string suffix)
    {
        var root = new SceneObject($"Target_p{page}");
        root.Transform.LocalPosition = placed.Position;
        root.Transform.LocalRotation = placed.Rotation;
        var (canvas, controller) = PageCanvas.Create();
        root.AddChild(canvas);
        var open = canvas.AddChild(new SceneObject("Open"));
        var rect = open.AddComponent<UiRect>();
        rect.Stretch = true;
        rect.Size = Vector2.Zero;
        open.AddComponent<Image>().Colour = new Colour(0.18f, 0.49f, 0.2f);
        var button = open.AddComponent<Button>();
        button.OnClick.Add(() => controller.loadAssets(page), $"/Target_p{page}/Canvas{suffix}");
        return (root, button);
    }
}
