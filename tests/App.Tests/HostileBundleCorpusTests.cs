/*
 * Runs the hostile bundle corpus down two roads: straight through the decoder, and through a full
 * page load that fetches the bundle from the fixture's server. Both theories receive just a name
 * and look the bundle up again with Single, so corpus names must be unique. A null Refusal means
 * the bundle has to be read; otherwise its text has to turn up in the failure.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

/// <summary>Every bundle of the hostile corpus is refused whole with its own message, or read, and never crashes the reader.</summary>
public sealed class HostileBundleCorpusTests
{
    private static readonly AssetBundleDecoder Decoder = new(new AuthoringBundleTemplateReader(ComponentRegistry.CreateDefault()));

    public static TheoryData<string> Names => [.. HostileBundles.All().Select(b => b.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void EachHostileBundleIsRefusedWithItsReasonOrRead(string name)
    {
        var bundle = HostileBundles.All().Single(b => b.Name == name);

        var refusal = Record.Exception(() => Decoder.DecodeBundle(bundle.Bytes, "http://127.0.0.1/b.bundle"));

        if (bundle.Refusal is null)
            Assert.Null(refusal);
        else
        {
            // IsType wants this exact type, so an index or overflow exception escaping from the
            // decoder fails the test even though it too stops the read.
            Assert.IsType<InvalidDataException>(refusal);
            Assert.Contains(bundle.Refusal, refusal.Message);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ThePageLoaderShowsAHostileBundleOrTheErrorPanelAndNothingElse(string name)
    {
        var bundle = HostileBundles.All().Single(b => b.Name == name);
        using var f = new ContentFixture();
        f.Server.Map("/b.bundle", Reply.Bytes(bundle.Bytes));
        f.Catalogue($$"""{ "page_number": 4, "type": "360", "asset_name": "View", "asset_path": [ { "path": "{{f.Server.Url("/b.bundle")}}" } ] }""");

        f.Loader.loadAssets(4);
        f.Settle();

        // Exactly one request: a refused bundle must not be fetched again.
        Assert.Equal(1, f.Server.CountOf("/b.bundle"));
        Assert.False(f.Preloader.ActiveSelf);
        if (bundle.Refusal is null)
            Assert.Single(f.Named("360"));
        else
        {
            Assert.Empty(f.Named("360"));
            Assert.True(f.ErrorPanel.ActiveSelf);
            Assert.Contains(f.Log.Errors, e => e.Contains(bundle.Refusal));
        }
    }
}
