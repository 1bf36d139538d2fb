using System.Text;
using PageLife.App;
using PageLife.Engine;
using SkiaSharp;

namespace PageLife.Desktop;

/// <summary>
/// Reads content once before a reader asks for any, on the warm-up thread: every class a bundle may name has its
/// constructor and settings compiled; a small catalogue is read and looked up as a page load does it; the web client's
/// queueing for a server's turns is run once; a small bundle made here is decoded by the app's own decoder (its
/// archive, manifest, template and picture reading) and its template built once, detached from any scene. The first
/// page a reader opens then runs code that is ready, as the second one does, instead of compiling it on the download's
/// worker and in the frames the reader waits for.
/// </summary>
internal sealed class ContentWarmUp(ComponentRegistry? registry, AssetBundles? bundles)
{
    private const string Sample = """
        {
          "root": {
            "name": "Sample",
            "components": [
              { "type": "Animator", "FloatParameters": ["Speed"], "FloatValues": [0] },
              { "type": "AnimatorState", "StateName": "Turn", "Length": 1, "Loop": true, "SpeedParameter": "Speed" },
              { "type": "AnimationTrack", "State": "Turn", "Path": "Shape", "Property": "rotation", "Times": [0, 1], "Values": [0, 0, 0, 0, 90, 0] }
            ],
            "children": [
              { "name": "Shape", "components": [ { "type": "Primitive", "Shape": "sphere", "Colour": "#808080" } ] },
              {
                "name": "Canvas",
                "components": [ { "type": "Canvas", "SortOrder": 1 } ],
                "children": [
                  {
                    "name": "Icon",
                    "components": [
                      { "type": "UiRect", "Anchor": [0.5, 0], "Pivot": [0.5, 0], "Size": [8, 8] },
                      { "type": "Image", "Sprite": "Pictures/sample.png", "RaycastTarget": false }
                    ]
                  },
                  { "name": "Label", "components": [ { "type": "Text", "Value": "Sample", "FontSize": 12 } ] }
                ]
              }
            ]
          }
        }
        """;

    private const string SampleCatalogue = """
        { "Pages": [
          { "page_number": 1, "type": "360", "asset_path": [{ "path": "sample.bundle" }], "asset_name": "Sample" },
          { "page_number": 2, "type": "gallery", "asset_path": [{ "path": "1.jpg" }, { "path": "2.png" }] }
        ] }
        """;

    /// <summary>The warm-up of what the services read content with (the registry, the bundle cache's decoder).</summary>
    public static ContentWarmUp For(AppServices services) => new(services.Find<ComponentRegistry>(), services.Find<AssetBundles>());

    /// <summary>
    /// Primes and decodes, loading no bundle; whether the sample bundle was decoded. What the services lack, or what
    /// fails here, is left to its first use.
    /// </summary>
    public bool Run()
    {
        try
        {
            registry?.PrimeContent();
            ReadCatalogue();
            WebClient.PrepareTurns();
            if (bundles is null)
                return false;
            var bundle = bundles.Decoder.DecodeBundle(SampleBundle(), "sample.bundle");
            try
            {
                // Built and moved about as a gallery moves its images: under another object, keeping its place.
                var sample = bundle.LoadTemplate("Sample").Create();
                sample.FindDescendant("Shape")?.SetParent(sample.FindDescendant("Canvas"));
                _ = sample.GetComponentInChildren<Primitive>();
                // Started as a view's control starts its animation when the view is placed.
                if (sample.GetComponent<Animator>() is { } animator)
                {
                    animator.Play("Turn");
                    animator.SetFloat("Speed", -1);
                    _ = animator.CurrentSpeed;
                }
            }
            finally
            {
                bundle.Release(destroyLoaded: true);
            }
            return true;
        }
        catch (Exception)
        {
            // The warm-up thread must not end the process: a reader's bundle meets the same fault and reports it.
            return false;
        }
    }

    private static void ReadCatalogue()
    {
        var catalogue = (JsonNode)JsonDecoder.Instance.Decode(Encoding.UTF8.GetBytes(SampleCatalogue), "sample.json");
        try
        {
            foreach (var page in new[] { 1, 2 })
                _ = PageCatalogue.Record(catalogue, PageCatalogue.IndexOf(catalogue, page));
        }
        finally
        {
            catalogue.Release();
        }
    }

    private static byte[] SampleBundle()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Gray);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return new BundleWriter()
            .AddTemplate("Sample", "Sample.template.json", Sample)
            .AddFile("Pictures/sample.png", png.ToArray())
            .ToArray();
    }
}
