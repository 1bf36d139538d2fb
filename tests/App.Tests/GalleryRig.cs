/*
 * Gives gallery tests a ready Image_Gallery, pictures to download and a way to wait for them. The
 * constructor registers the AR session, builds the canvas with its container and buttons, and sets
 * the gallery's fields by hand. The usual path is Serve, which maps pictures and returns their
 * addresses, then BuildAndLoad, which passes them on and runs frames until the downloads end.
 * Item, ImageOf and Busy look into the gallery's images list, so they need a built gallery.
 */
using PageLife.Engine;
using PageLife.TestSupport;
using SkiaSharp;

namespace PageLife.App.Tests;

/// <summary>A gallery viewer built in code the way its template is authored, on a headless runtime and a loopback server.</summary>
internal sealed class GalleryRig : IDisposable
{
    public GalleryRig()
    {
        Server = new LoopbackServer();
        Fixture = new RuntimeFixture();
        Fixture.Services.With(Ar);
        Ar.Camera.Enabled = false;
        Fixture.Load(scene =>
        {
            Scripts = scene.Add(new SceneObject("_SCRIPTS"));
            Scripts.AddComponent<Vuforia_OnOff>();
            Canvas = scene.Add(new SceneObject("GalleryCanvas"));
            Container = Canvas.AddChild(new SceneObject("Images"));
            Next = Canvas.AddChild(new SceneObject("Next"));
            Prev = Canvas.AddChild(new SceneObject("Prev"));
            Gallery = Canvas.AddComponent<Image_Gallery>();
            Gallery.main_canvas = Canvas;
            Gallery.images_container = Container;
            Gallery.next_button = Next;
            Gallery.prev_button = Prev;
            Gallery.main_image_object = new CodeTemplate("Image", () =>
            {
                var item = new SceneObject();
                // The placeholder is 4 pixels wide while served pictures start at 10 by default,
                // so a sprite's width shows whether it has been replaced.
                item.AddComponent<Image>().Sprite = Sprite.Whole(Placeholder);
                // Must be the first child, because Busy(i) and WaitForDownloads take child 0.
                item.AddChild(new SceneObject("Busy"));
                return item;
            });
        });
    }

    public static Picture Placeholder { get; } = Picture.Solid(4, 4, Colour.Black);

    public LoopbackServer Server { get; }

    public ArSession Ar { get; } = new(new ScriptedTrackerSource());

    public RuntimeFixture Fixture { get; }

    public SceneObject Scripts { get; private set; } = null!;

    public SceneObject Canvas { get; private set; } = null!;

    public SceneObject Container { get; private set; } = null!;

    public SceneObject Next { get; private set; } = null!;

    public SceneObject Prev { get; private set; } = null!;

    public Image_Gallery Gallery { get; private set; } = null!;

    public float W => Fixture.Screen.Width;

    public SceneObject Item(int i) => Gallery.images[i];

    public Image ImageOf(int i) => Item(i).GetComponent<Image>()!;

    public SceneObject Busy(int i) => Item(i).GetChild(0);

    /// <summary>Serves n pictures of distinct widths at /img0.png ... and returns their addresses.</summary>
    public List<string> Serve(int n, int firstWidth = 10)
    {
        var list = new List<string>();
        for (var i = 0; i < n; i++)
        {
            // Widths go up by one: Serve(3) gives 10, 11 and 12, so a loaded sprite's width tells
            // which picture it is.
            Server.Map($"/img{i}.png", Reply.Bytes(Png(firstWidth + i, 6), "image/png"));
            list.Add(Server.Url($"/img{i}.png"));
        }
        return list;
    }

    /// <summary>Builds with addresses, then runs frames until every busy indicator has gone.</summary>
    public void BuildAndLoad(List<string> addresses)
    {
        // Must come before the wait: with no pictures in the list its condition is true at once
        // and nothing would be awaited.
        Gallery.build_gallery_LIST(addresses);
        WaitForDownloads();
    }

    /// <summary>
    /// A destroyed picture counts as finished and is tested first, so its children are not asked
    /// for. A failed download ends the wait too, since its indicator is also hidden.
    /// </summary>
    public void WaitForDownloads() =>
        Fixture.Until(() => Gallery.images.All(o => o.IsDestroyed || !o.GetChild(0).ActiveSelf));

    /// <summary>
    /// Makes a real encoded picture, so the gallery has something to decode. PNG keeps the exact
    /// size, and ToArray copies the bytes, so they outlive the disposed data.
    /// </summary>
    public static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Orange);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public void Dispose()
    {
        Fixture.Dispose();
        Server.Dispose();
    }
}
