/*
 * Covers the flat canvases that loadCanvasAssets fetches for a page: how a canvas is placed, what
 * is logged, and how each failure leaves the preloader and error panel. Each test serves a
 * catalogue and bundles from the fixture's loopback server, starts a load and lets it settle. A
 * shown canvas is recognised by the name "360Canvas" together with the tag "360", and removal
 * depends on both.
 */
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class ContentCanvasTests : IDisposable
{
    private readonly ContentFixture f = new();

    [Fact]
    public void A_canvas_load_logs_its_record_and_places_the_canvas_flat_under_the_loader()
    {
        // Page 12 comes second, so taking the first record would fail. Its zero-based position is
        // the "1" in the expected log.
        f.Catalogue("""{ "page_number": 9, "type": "url" }""",
            """{ "page_number": 12, "type": "url", "asset_canvas": "canvas/c12.zip", "asset_canvas_name": "Canvas12" }""");
        // The template brings its own position, rotation and scale, all of which the loader has to
        // overwrite.
        f.Bundle("/canvas/c12.zip", "Canvas12", """{ "name": "C", "tag": "360", "position": [5, 5, 5], "rotation": [0, 45, 0], "scale": [2, 2, 2] }""");
        f.Loader.loadCanvasAssets(12);
        f.Settle();
        Assert.Equal([new string('!', 54), "canvas/c12.zip", "Canvas12", "1", "canvas/c12.zip"], f.Log.Texts);
        var canvas = Assert.Single(f.Named("360Canvas"));
        Assert.Same(f.Holder, canvas.Parent);
        Assert.Equal(Vector3.Zero, canvas.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.009f), canvas.Transform.LocalScale);
        // The canvas must lie flat: its up axis points along +Z and its -Z axis along +Y, a
        // quarter turn about X with nothing left of the authored 45 degrees about Y. The small
        // tolerance absorbs float rounding.
        var up = Vector3.Transform(Vector3.UnitY, canvas.Transform.LocalRotation);
        var back = Vector3.Transform(-Vector3.UnitZ, canvas.Transform.LocalRotation);
        Assert.True(Vector3.Distance(Vector3.UnitZ, up) < 1e-5f && Vector3.Distance(Vector3.UnitY, back) < 1e-5f);
        Assert.Equal(f.Holder.Transform.Position, canvas.Transform.Position);
        Assert.False(f.Preloader.ActiveSelf);
    }

    [Fact]
    public void A_canvas_load_for_a_page_no_record_carries_places_nothing_and_requests_nothing()
    {
        f.Catalogue("""{ "page_number": 9, "type": "url", "asset_canvas": "c.zip", "asset_canvas_name": "C" }""");
        f.Loader.loadAssets(0);
        f.Settle();
        // Page 0 has no record either, and that load reports its own error. Clearing the log
        // leaves only what the canvas load writes.
        f.Log.Clear();
        f.Loader.loadCanvasAssets(5);
        f.Settle();
        Assert.Equal(["Canvas of page 5: no record in the catalogue carries page number 5."], f.Log.Errors);
        // c.zip belongs to page 9, so a request for it would mean the loader had fallen back on a
        // record of another page.
        Assert.Equal(0, f.Server.CountOf("/c.zip"));
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
    }

    [Fact]
    public void A_matched_record_without_a_canvas_address_fails_like_a_download()
    {
        f.Catalogue("""{ "page_number": 3, "type": "url" }""");
        f.Loader.loadCanvasAssets(3);
        f.Settle();
        // The missing address and name are logged as empty texts, followed by position 0 of the
        // matched record. The refused request then adds its error and the empty address.
        Assert.Equal([new string('!', 54), "", "", "0", "Cannot request \"\": only absolute http and https addresses can be fetched.", ""], f.Log.Texts);
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Empty(f.Named("360Canvas"));
    }

    [Fact]
    public void A_canvas_load_whose_catalogue_fails_logs_ERROR_and_keeps_the_preloader()
    {
        f.Server.Map("/catalogue.json", Reply.ConnectionReset());
        f.Loader.loadCanvasAssets(3);
        f.Settle();
        // The visible log says only ERROR; the address and cause go to the debug texts. The
        // preloader stays up beside the error panel here, whereas a catalogue that arrives but
        // cannot be parsed hides it.
        Assert.Equal(["ERROR"], f.Log.Texts);
        Assert.Contains(f.Log.DebugTexts, t => t.StartsWith($"The catalogue {f.Loader.json_path} could not be fetched: ", StringComparison.Ordinal));
        Assert.True(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
    }

    [Fact]
    public void A_canvas_load_whose_catalogue_cannot_be_read_names_the_page_and_ends_the_spinner()
    {
        // The reply arrives normally but has a bracket where a value belongs, so this fails in
        // parsing and not in fetching.
        f.Server.Map("/catalogue.json", Reply.Json("{ \"Pages\": ] }"));
        f.Loader.loadCanvasAssets(3);
        f.Settle();
        Assert.StartsWith("Canvas of page 3: The text cannot be read as JSON:", Assert.Single(f.Log.Errors));
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
    }

    [Fact]
    public void Overlapping_canvas_loads_place_one_canvas_of_the_newer_record()
    {
        f.Catalogue("""{ "page_number": 1, "asset_canvas": "c1.zip", "asset_canvas_name": "C" }""",
            """{ "page_number": 2, "asset_canvas": "c2.zip", "asset_canvas_name": "C" }""");
        f.Bundle("/c1.zip", "C", """{ "name": "C", "tag": "360", "children": [ { "name": "One" } ] }""");
        f.Bundle("/c2.zip", "C", """{ "name": "C", "tag": "360", "children": [ { "name": "Two" } ] }""");
        f.Loader.loadCanvasAssets(1);
        // Once c1.zip is logged, page 1's record has been matched, so the second load interrupts
        // one that is already under way.
        f.Runtime.Until(() => f.Log.Texts.Contains("c1.zip"));
        f.Loader.loadCanvasAssets(2);
        f.Settle();
        var canvas = Assert.Single(f.Named("360Canvas"));
        // Both templates are named C and placed as 360Canvas, so only the child's name shows which
        // record was used.
        Assert.Equal("Two", canvas.GetChild(0).Name);
    }

    [Fact]
    public void A_canvas_load_removes_the_canvas_already_shown_before_fetching()
    {
        var shown = f.Holder.AddChild(new SceneObject("360Canvas") { Tag = "360" });
        // The reply is held back for 200 ms, so after a single tick the catalogue has not arrived.
        // The old canvas can then only have been removed by the start of the load.
        f.Server.Map("/catalogue.json", Reply.Json("{}").After(TimeSpan.FromMilliseconds(200)));
        f.Loader.loadCanvasAssets(1);
        f.Runtime.Tick();
        Assert.False(SceneObject.Exists(shown));
    }

    [Fact]
    public void Destroy_360_canvas_removes_only_objects_tagged_360_and_named_360Canvas()
    {
        // Only the first object has both the tag and the name. The others miss one of the two, so
        // matching on either alone would remove too much.
        var canvas = f.Scene.Add(new SceneObject("360Canvas") { Tag = "360" });
        var view = f.Scene.Add(new SceneObject("360") { Tag = "360" });
        var other = f.Scene.Add(new SceneObject("Other") { Tag = "360" });
        var untagged = f.Scene.Add(new SceneObject("360Canvas"));
        f.Loader.Destroy_360_canvas();
        f.Runtime.Tick();
        Assert.Equal([false, true, true, true], new[] { canvas, view, other, untagged }.Select(SceneObject.Exists));
    }

    public void Dispose() => f.Dispose();
}
