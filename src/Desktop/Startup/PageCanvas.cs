using System.Numerics;
using PageLife.App;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The canvas a page target carries when the run makes one: lying on the page, with the control that loads it.</summary>
internal static class PageCanvas
{
    /// <summary>A canvas named "Canvas" a little above the page, turned to lie on it, with its page loading control's component.</summary>
    public static (SceneObject Canvas, targetCanvasController Controller) Create()
    {
        var canvas = new SceneObject("Canvas");
        canvas.Transform.LocalPosition = new Vector3(0, 0, 0.07f);
        canvas.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        canvas.Transform.LocalScale = new Vector3(0.009f);
        canvas.AddComponent<Canvas>().WorldSpace = true;
        canvas.AddComponent<UiRect>().Size = new Vector2(64, 40);
        return (canvas, canvas.AddComponent<targetCanvasController>());
    }
}
