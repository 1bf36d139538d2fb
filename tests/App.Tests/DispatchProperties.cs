using System.Text.Json;
using CsCheck;

namespace PageLife.App.Tests;

/// <summary>
/// The page loader's dispatch over random catalogues: whatever the records hold, the first record of the page decides
/// what is shown, exactly as the lookup rules say, and nothing else happens. Bounded to a few dozen loads (CsCheck).
/// </summary>
public sealed class DispatchProperties
{
    private static readonly string[] Types = ["url", "pdf", "gallery", "video", "360", "Gallery", "", "link"];

    // How "page_number" is written, and the page number the app reads from it.
    private static readonly (string Json, int Page)[] PageNumbers =
    [
        ("1", 1), ("2", 2), ("\"2\"", 2), ("2.9", 2), ("\" 1 \"", 1), ("\"1a\"", 0), ("null", 0), ("true", 0), ("{}", 0), ("-1", -1),
    ];

    [Fact]
    public void TheFirstRecordOfThePageDecidesWhatIsShownAndNothingElseHappens()
    {
        var record = Gen.Select(Gen.Int[0, PageNumbers.Length], Gen.OneOf(Types), Gen.Int[0, 3],
            (number, type, paths) => (Number: number, Type: type, Paths: paths));
        Gen.Select(record.Array[0, 5], Gen.Int[-1, 2]).Sample((records, wanted) =>
        {
            using var f = new ContentFixture();
            var json = records.Select((r, i) =>
                "{" + (r.Number < PageNumbers.Length ? $"\"page_number\": {PageNumbers[r.Number].Json}, " : "")
                + $"\"type\": {JsonSerializer.Serialize(r.Type)}, \"asset_path\": ["
                + string.Join(", ", Enumerable.Range(0, r.Paths).Select(k => $$"""{"path": "https://x.test/{{i}}/{{k}}"}""")) + "]}");
            f.Catalogue([.. json]);
            var roots = f.Scene.Roots.Count;

            f.Loader.loadAssets(wanted);
            f.Settle();

            var match = Array.FindIndex(records, r => (r.Number < PageNumbers.Length ? PageNumbers[r.Number].Page : 0) == wanted);
            var type = match < 0 ? null : records[match].Type;
            Assert.Equal(type is "url" or "pdf" ? [match == -1 || records[match].Paths == 0 ? "" : $"https://x.test/{match}/0"] : [], f.Runtime.Links.Opened);
            Assert.Equal(roots + (type is "gallery" or "video" ? 1 : 0), f.Scene.Roots.Count);
            // Every end of a load takes the preloader away; a page that cannot be shown says so on the error panel.
            Assert.False(f.Preloader.ActiveSelf);
            Assert.Equal(type is not ("url" or "pdf" or "gallery" or "video"), f.ErrorPanel.ActiveSelf);
            Assert.Equal(1, f.Server.CountOf("/catalogue.json"));
        }, iter: 80, threads: 1);
    }
}
