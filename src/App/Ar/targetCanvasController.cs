using PageLife.Engine;

namespace PageLife.App;

/// <summary>The control on a target's canvas: starts loading the page's content and switches the AR camera off.</summary>
[ContentComponent]
public sealed class targetCanvasController : Component
{
    /// <summary>Starts the page load of a page number, then switches the AR camera off, whatever the page holds.</summary>
    public void loadAssets(int number)
    {
        ScriptsHolder.Find<LoadAssetBundle>(this)?.loadAssets(number);
        ScriptsHolder.Find<Vuforia_OnOff>(this)?.Vuforia_off();
    }
}
