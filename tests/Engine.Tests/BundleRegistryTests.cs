/*
 * Runs an AssetBundles registry against a loopback server that offers one good bundle and one body
 * that is no archive. Fetch starts a request through the fixture's web client, waits until it is
 * done and then takes the bundle out of it. The tests instantiate templates from such bundles,
 * release them one by one or all at once, and compare refusal messages word for word. xUnit builds
 * a new instance for each test, so no loaded bundle carries over.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class BundleRegistryTests : IDisposable
{
    private const string Template = """{ "root": { "name": "View", "components": [ { "type": "Image" } ], "children": [ { "name": "Child" } ] } }""";

    private readonly RuntimeFixture fixture = new();
    private readonly LoopbackServer server = new();
    private readonly AssetBundles bundles = new(new AssetBundleDecoder(new AuthoringBundleTemplateReader(new ComponentRegistry())));

    public BundleRegistryTests()
    {
        server.Map("/b.zip", Reply.Bytes(new BundleWriter().AddTemplate("View", "v.template.json", Template).ToArray()));
        server.Map("/broken.zip", Reply.Text("not a bundle"));
        fixture.Load(_ => { });
    }

    private AssetBundle Fetch(string path)
    {
        var request = bundles.Get(fixture.Web, server.Url(path));
        fixture.Until(() => request.IsDone);
        return bundles.Take(request);
    }

    [Fact]
    public void Releasing_one_bundle_keeps_what_was_instantiated_from_it()
    {
        var bundle = Fetch("/b.zip");
        var view = fixture.Scene.Instantiate(bundle.LoadTemplate("View"));
        // This takes the bundle off the registry's list, so the UnloadAll below, although told to
        // destroy, no longer reaches the view made from it.
        bundle.Release(destroyLoaded: false);
        bundles.UnloadAll(destroyLoaded: true);
        fixture.Tick();
        Assert.True(SceneObject.Exists(view));
        Assert.Empty(bundles.Loaded);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadTemplate("View"));
    }

    [Fact]
    public void Releasing_all_bundles_destroys_everything_instantiated_from_them()
    {
        var first = Fetch("/b.zip");
        // A second fetch of the same address gives a second entry in Loaded, not a shared one.
        var second = Fetch("/b.zip");
        var a = fixture.Scene.Instantiate(first.LoadTemplate("View"));
        var b = fixture.Scene.Instantiate(second.LoadTemplate("View"));
        Assert.Equal(2, bundles.Loaded.Count);
        bundles.UnloadAll(destroyLoaded: true);
        fixture.Tick();
        Assert.False(SceneObject.Exists(a));
        Assert.False(SceneObject.Exists(b));
        Assert.Empty(bundles.Loaded);
    }

    [Fact]
    public void A_response_without_a_readable_bundle_is_refused_naming_the_address_and_the_reason()
    {
        var refusal = Assert.Throws<InvalidDataException>(() => Fetch("/broken.zip"));
        // The marker "(zip): " is 7 characters long, so the slice ends right after it and leaves
        // the archive reader's own wording out of the comparison.
        Assert.Equal($"The response from \"{server.Url("/broken.zip")}\" holds no readable bundle: The data is not a bundle archive (zip): ", refusal.Message[..(refusal.Message.IndexOf("(zip): ", StringComparison.Ordinal) + 7)]);
        Assert.Empty(bundles.Loaded);
    }

    [Fact]
    public void A_missing_template_is_named_with_those_the_bundle_holds()
    {
        var bundle = Fetch("/b.zip");
        Assert.Null(bundle.TryLoadTemplate("Other"));
        var refusal = Assert.Throws<InvalidDataException>(() => bundle.LoadTemplate("Other"));
        Assert.Equal($"The bundle from \"{server.Url("/b.zip")}\" holds no template named \"Other\" (it holds \"View\").", refusal.Message);
    }

    public void Dispose()
    {
        server.Dispose();
        fixture.Dispose();
    }
}
