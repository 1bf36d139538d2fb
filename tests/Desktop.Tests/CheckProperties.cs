/*
 * Feeds random text to CatalogueChecker.Check and requires a usable report each time. One
 * generator builds well-formed catalogues around odd records, the other glues JSON fragments
 * together so that the text need not parse at all, and each sample comes from one of the two.
 */
using CsCheck;

namespace PageLife.Desktop.Tests;

/// <summary>The check reports on any catalogue text and never throws (CsCheck, bounded).</summary>
public sealed class CheckProperties
{
    /// <summary>
    /// Fragments are joined without separators. Among them are a number too large for a double
    /// (1e999), an escaped lone surrogate and a right-to-left override character, which strain
    /// number and text handling.
    /// </summary>
    private static readonly string[] Parts =
    [
        "{", "}", "[", "]", ",", ":", "\"Pages\"", "\"page_number\"", "\"type\"", "\"asset_path\"", "\"path\"", "\"asset_name\"",
        "\"asset_canvas\"", "\"asset_canvas_name\"", "\"360\"", "\"gallery\"", "\"url\"", "\"pdf\"", "\"video\"", "1", "-2.5", "1e999",
        "true", "null", "\"\\ud800\"", "\"https://x.test/\\u202e\"", "\" \"", "\"javascript:x\"", "\"a.png\"", "\"Gallery\"",
    ];

    /// <summary>
    /// Keys are drawn independently, so one record can repeat a key or hold both "type" and "Type".
    /// </summary>
    private static readonly string[] Keys = ["page_number", "type", "asset_path", "asset_name", "asset_canvas", "asset_canvas_name", "Type", "x"];

    private static readonly string[] Values =
    [
        "1", "\"1\"", "2.9", "-1", "1e999", "true", "null", "{}", "[]", "\"360\"", "\"gallery\"", "\"video\"", "\"url\"", "\"pdf\"",
        "\"\\ud800\"", "\"https://x.test/\\u202e\"", "\" \"", "\"javascript:x\"", "[{\"path\": \"a.png\"}]", "[{\"path\": 3}]",
        "[{\"path\": \" \"}, {\"Path\": \"b\"}]", "[\"a.png\"]", "\"v.bundle\"",
    ];

    [Fact]
    public void AnyCatalogueTextGivesAReportWithoutThrowing()
    {
        var record = Gen.Select(Gen.OneOf(Keys), Gen.OneOf(Values)).Array[0, 6]
            .Select(members => "{" + string.Join(", ", members.Select(m => $"\"{m.Item1}\": {m.Item2}")) + "}");
        // An entry of Pages is either a generated record or a bare value, so drawing 1 and {}
        // gives {"Pages": [1, {}]}. Zero entries give an empty array.
        var catalogue = Gen.OneOf(record, Gen.OneOf(Values)).Array[0, 6].Select(records => $"{{\"Pages\": [{string.Join(", ", records)}]}}");
        var soup = Gen.OneOf(Parts).Array[0, 60].Select(parts => string.Concat(parts));
        Gen.OneOf(catalogue, soup).Sample(text =>
        {
            // An exception from Check fails the sample by itself, so the assertions only look at
            // the shape of the result.
            var (faults, _, records) = CatalogueChecker.Check(text);
            Assert.True(records >= 0);
            Assert.All(faults, f => Assert.False(string.IsNullOrEmpty(f.Message)));
        }, iter: 1500, threads: 1);
    }
}
