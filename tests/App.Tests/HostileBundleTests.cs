/*
 * Checks what downloaded content may do to the app: which components a bundle may carry, how a
 * catalogue without end is stopped and how blank links are passed on. ContentFixture supplies the
 * server, the page loader, the scene and the log. A test serves a bundle or a catalogue, calls
 * loadAssets for page 4, lets the fixture settle and then reads the errors, the panels, the scene
 * and the opened links. The last test asks the component registry directly, without a page load.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

/// <summary>A bundle may hold only content: components of the app's own shell and loader are refused when it is read.</summary>
public sealed class HostileBundleTests : IDisposable
{
    private readonly ContentFixture f = new();

    /// <summary>
    /// Each row pairs a component's name with its JSON. Where {0} occurs, the test puts the
    /// server's address, which is known only at run time.
    /// </summary>
    public static TheoryData<string, string> ShellComponents => new()
    {
        // Loads its own bundle again and again: every copy would start another load.
        { "LoadAssetBundle", """{ "type": "LoadAssetBundle", "loadFromPath": true, "assets_path_android": "{0}/self.zip", "name_asset": "View" }""" },
        { "LoadLevelManager", """{ "type": "LoadLevelManager", "AutoStart": true, "AutoStart_number": 2 }""" },
        { "InternetConnection", """{ "type": "InternetConnection" }""" },
        // Asks for the menu scene five seconds after it starts.
        { "Adds", """{ "type": "Adds" }""" },
        { "Vuforia_autofocus", """{ "type": "Vuforia_autofocus" }""" },
        { "SceneCamera", """{ "type": "SceneCamera" }""" },
    };

    [Theory]
    [MemberData(nameof(ShellComponents))]
    public void AShellComponentInABundleIsRefusedNamingTemplateObjectAndComponent(string component, string json)
    {
        // The component stands in two sibling objects, yet one error is expected, naming
        // /V/Inside: reading stops at the first refusal instead of reporting each.
        var root = $$"""{ "name": "V", "children": [ { "name": "Inside", "components": [ {{json.Replace("{0}", f.Server.BaseAddress)}} ] }, { "name": "Two", "components": [ {{json.Replace("{0}", f.Server.BaseAddress)}} ] } ] }""";
        f.Bundle("/self.zip", "View", root);
        f.Catalogue($$"""{ "page_number": 4, "type": "360", "asset_name": "View", "asset_path": [ { "path": "{{f.Server.Url("/self.zip")}}" } ] }""");
        // Counted before the load, so that an equal count afterwards shows that nothing from the
        // bundle entered the scene.
        var rootsBefore = f.Scene.Roots.Count;

        f.Loader.loadAssets(4);
        f.Settle();
        // Extra time in which a component that had come alive could act; a bundle loading itself
        // would raise the request count above 1.
        f.Runtime.Seconds(3);

        var error = Assert.Single(f.Log.Errors);
        Assert.Contains($"Template \"View\" (t.template.json) cannot be read: t.template.json, object \"/V/Inside\", component \"{component}\": {component} belongs to the app, not to content", error);
        Assert.Equal(1, f.Server.CountOf("/self.zip"));
        Assert.Equal(rootsBefore, f.Scene.Roots.Count);
        Assert.True(f.ErrorPanel.ActiveSelf);
    }

    [Fact]
    public void ContentMayCarryTheCameraSwitchPanelSwitchesScanHintAndPartnersWhoseLinksGoThroughTheOpener()
    {
        const string root = """
            { "name": "V", "components": [
                { "type": "Vuforia_OnOff", "on_set_active": true },
                { "type": "Hide_Show_UI", "ObjectToHide": "/V/Hint" },
                { "type": "Vuforia_targetFoundLost", "targetCanvas": "/V/Hint" },
                { "type": "Partners", "partners": "/V/Hint" } ],
              "children": [ { "name": "Hint" } ] }
            """;
        f.Bundle("/view.zip", "View", root);
        // The path is relative here and is resolved against the catalogue's address, which leads
        // to /view.zip on the same server.
        f.Catalogue("""{ "page_number": 4, "type": "360", "asset_name": "View", "asset_path": [ { "path": "view.zip" } ] }""");
        f.Loader.loadAssets(4);
        // Switched on after loadAssets has returned, so the camera being off later cannot be left
        // over from that call and shows the content's own switch at work.
        f.Session.Camera.Enabled = true;
        f.Settle();
        f.Runtime.Tick();

        // The loaded root is found under the page's type, 360, and not under V, the name in its
        // template.
        var view = Assert.Single(f.Named("360"));
        Assert.Empty(f.Log.Errors);
        Assert.False(f.Session.Camera.Enabled);
        var hint = view.FindChild("Hint")!;
        // This component and Hide_Show_UI refer to the same Hint, so hiding it with one and
        // showing it with the other proves that both paths were resolved.
        view.GetComponent<Vuforia_targetFoundLost>()!.targetFound();
        Assert.False(hint.ActiveSelf);
        view.GetComponent<Hide_Show_UI>()!.showUI();
        Assert.True(hint.ActiveSelf);
        view.GetComponent<Partners>()!.getURL("https://example.org/partner");
        // The link reaches the runtime's opener, which records it here.
        Assert.Equal(["https://example.org/partner"], f.Runtime.Links.Opened);
    }

    [Fact]
    public void AnEndlessCatalogueStopsAtItsLimitAndIsAFaultOfThePagesContentWithItsCause()
    {
        f.Server.Map("/catalogue.json", Reply.EndlessBody("application/json"));
        var message = f.ErrorPanel.AddComponent<Text>();
        // Gives the loader a text to write to, so the message for the reader can be checked apart
        // from the log.
        f.Loader.ErrorMessageText = message;

        f.Loader.loadAssets(4);
        f.Settle(30);

        Assert.Equal("ERROR", f.Log.Errors[0]);
        // The log has exactly two errors: the plain ERROR line first, then the cause with the page
        // and the catalogue's address.
        var cause = Assert.Single(f.Log.Errors.Skip(1));
        Assert.StartsWith($"Page 4: the catalogue {f.Loader.json_path} is larger than the app reads: ", cause);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.False(f.Preloader.ActiveSelf);
        // The reader's message is the loader's own pattern with {0} replaced by the page number,
        // and carries none of the technical cause.
        Assert.Equal(f.Loader.ContentErrorMessage.Replace("{0}", "4"), message.Value);
    }

    [Theory]
    [InlineData(" ")]
    [InlineData("\t")]
    [InlineData("   ")]
    public void ABlankLinkIsHandedOnAsWrittenNeverAsTheCataloguesOwnAddress(string blank)
    {
        // A raw tab is not allowed inside a JSON string, so it is written as an escape and becomes
        // a tab again when the catalogue is read.
        f.Catalogue($$"""{ "page_number": 4, "type": "url", "asset_path": [ { "path": "{{blank.Replace("\t", "\\t")}}" } ] }""");

        f.Loader.loadAssets(4);
        f.Settle();

        // Resolving a blank as a relative address would give the catalogue's own address, so it
        // must skip that step and arrive with its spaces unchanged.
        Assert.Equal([blank], f.Runtime.Links.Opened);
    }

    [Fact]
    public void TheAppsOwnTemplatesAndScenesStillNameShellComponents()
    {
        var registry = ComponentRegistry.CreateDefault();

        Assert.True(registry.Contains("LoadAssetBundle"));
        // ForContent gives a narrower registry than the default one: the bundle loader is missing,
        // while components that content needs, such as the gallery, remain.
        Assert.False(registry.ForContent().Contains("LoadAssetBundle"));
        Assert.True(registry.ForContent().Contains("Image_Gallery"));
        Assert.True(registry.ForContent().Contains("targetCanvasController"));
    }

    public void Dispose() => f.Dispose();
}
