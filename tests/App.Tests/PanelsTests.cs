/*
 * Checks that the show and hide operations of Partners and Hide_Show_UI switch only the object
 * wired to each, and that getURL hands its string to the link opener. The constructor puts both
 * components on one holder and ticks once, so the tests start from a running scene. They call the
 * operations directly, then read ActiveSelf or the links the fixture recorded.
 */
using PageLife.App;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class PanelsTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private SceneObject ads = null!;
    private SceneObject partners = null!;
    private Partners panels = null!;
    private Hide_Show_UI toggle = null!;
    private SceneObject hidden = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees panels hidden or links opened
    /// by another.
    /// </summary>
    public PanelsTests()
    {
        fixture.Load(scene =>
        {
            ads = scene.Add(new SceneObject("Ads"));
            partners = scene.Add(new SceneObject("Partners"));
            hidden = scene.Add(new SceneObject("Hint"));
            var holder = scene.Add(new SceneObject("Panels"));
            panels = holder.AddComponent<Partners>();
            panels.ads = ads;
            panels.partners = partners;
            // Set finds ObjectToHide by reflection and throws if Hide_Show_UI has no field of that
            // name.
            toggle = holder.AddComponent<Hide_Show_UI>().Set("ObjectToHide", hidden);
        });
        fixture.Tick();
    }

    [Fact]
    public void Each_operation_touches_only_its_own_panel_and_repeats_change_nothing()
    {
        panels.hideAds();
        panels.hidePartners();
        panels.hideAds();
        Assert.False(ads.ActiveSelf);
        Assert.False(partners.ActiveSelf);

        panels.showAds();
        panels.showPartners();
        panels.showAds();
        Assert.True(ads.ActiveSelf);
        Assert.True(partners.ActiveSelf);

        panels.hidePartners();
        Assert.True(ads.ActiveSelf);
        Assert.False(partners.ActiveSelf);
        // The toggle shares the holder with the panels, so its object must stay untouched by their
        // calls.
        Assert.True(hidden.ActiveSelf);
    }

    [Fact]
    public void Hide_Show_UI_hides_and_shows_its_object()
    {
        toggle.hideUI();
        toggle.hideUI();
        Assert.False(hidden.ActiveSelf);
        toggle.showUI();
        Assert.True(hidden.ActiveSelf);
        Assert.True(ads.ActiveSelf);
    }

    [Theory]
    [InlineData("https://partner.example/")]
    [InlineData("")]
    [InlineData("mailto:ktos@example.org")]
    public void GetURL_passes_its_argument_on_unchanged(string path)
    {
        panels.getURL(path);
        Assert.Equal([path], fixture.Links.Opened);
    }

    public void Dispose() => fixture.Dispose();
}
