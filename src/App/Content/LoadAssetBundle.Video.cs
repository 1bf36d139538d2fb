using PageLife.Engine;

namespace PageLife.App;

public sealed partial class LoadAssetBundle
{
    private static void SetVideoLink(SceneObject holder, string link)
    {
        _ = holder;
        _ = link;
    }
}
