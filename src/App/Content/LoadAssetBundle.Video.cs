using PageLife.Engine;

namespace PageLife.App;

public sealed partial class LoadAssetBundle
{
    // Set in the step of the instantiation, before the player's start hook, so it opens this link first.
    private static void SetVideoLink(SceneObject holder, string link)
    {
        var player = holder.GetComponent<VideoPlayer>()
            ?? throw new InvalidOperationException($"The video viewer's \"{holder.Path}\" has no VideoPlayer.");
        player.Link = link;
    }
}
