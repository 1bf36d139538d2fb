using System.Numerics;
using PageLife.Engine;

namespace PageLife.App;

/// <summary>
/// The gallery viewer: one image object per address, all downloaded at once, the first faded in, and animated slides
/// to the next and previous image.
/// </summary>
[ContentComponent]
public sealed class Image_Gallery : Component
{
    public SceneObject? main_canvas;
    public ObjectTemplate? main_image_object;
    public SceneObject? images_container;
    public string[] imagePath = [];
    public List<string> imagePathList = [];
    public SceneObject? next_button;
    public SceneObject? prev_button;

    public Text? main_image_title;
    public List<string> url = [];
    public List<string> title = [];
    public List<string> desc = [];
    public int screen_width;
    public int screen_height;

    public List<SceneObject> images = [];
    public int images_count;
    public int current_image;

    // Moves in flight per image object, so that a late download never deactivates an image that is still sliding out.
    private readonly Dictionary<SceneObject, int> moving = [];

    /// <summary>Builds from the page loader's address list.</summary>
    public void build_gallery_LIST(List<string> addresses) => Build(addresses);

    /// <summary>Builds from an address array (the component's own setting).</summary>
    public void build_gallery_ARRAY(string[] addresses) => Build(addresses);

    /// <summary>Slides to the next image.</summary>
    public void next_image()
    {
        if (current_image >= images_count - 1)
            return;
        var w = ScreenWidth();
        Slide(images[current_image], -w);
        current_image++;
        Bring(images[current_image]);
        prev_button?.SetActive(true);
        if (current_image == images_count - 1)
            next_button?.SetActive(false);
    }

    /// <summary>Slides to the previous image.</summary>
    public void prev_image()
    {
        if (current_image < 1)
            return;
        var w = ScreenWidth();
        Slide(images[current_image], w);
        current_image--;
        Bring(images[current_image]);
        next_button?.SetActive(true);
        if (current_image == 0)
            prev_button?.SetActive(false);
    }

    /// <summary>Closes the gallery: AR camera on, portrait auto-rotation, gallery canvas removed at once.</summary>
    public void destoryGallery()
    {
        ScriptsHolder.Find<Vuforia_OnOff>(this)?.Vuforia_on();
        ScreenRules.ApplyPortraitAutoRotation(Services.Screen);
        Destroy(main_canvas);
    }

    /// <summary>Downloads one image and shows it on its image control, then fades the control.</summary>
    public IEnumerable<Wait> download_image(Image image, string image_url, SceneObject preloader, float alpha_fade, float fade_time, bool active_on_start)
    {
        // Decoded no larger than the screen the gallery fills, which is as large as it is ever shown; a picture over the
        // budget of decoded pictures fails as a download that brought no picture.
        var image_request = Services.Web.GetPicture(image_url, Services.Screen.Width, Services.Screen.Height, Services.Find<PictureBudget>());
        yield return Wait.For(image_request);
        var target = image.Owner;
        if (!SceneObject.Exists(target) || !images.Contains(target))
        {
            // A second build replaced this image while its download ran.
            image_request.Dispose();
            yield break;
        }
        // A body that is no picture fails like a broken download: the success path needs a picture.
        var picture = image_request.IsNetworkError || image_request.IsHttpError ? null : image_request.Picture;
        // The three lines leave the cause out: the web client logs it at debug with the address.
        if (picture is null)
        {
            Log.Error("download erro " + image_url);
            Log.Error(image_request.IsHttpError ? "True" : "False");
            Log.Error(image_request.IsNetworkError ? "True" : "False");
        }
        image_request.Dispose();
        if (picture is not null)
            image.Sprite = Sprite.Whole(picture);
        if (preloader is not null)
            preloader.SetActive(false);
        // A download that ends late follows the image's role by then: the current image is shown, any other stays
        // hidden, and one still sliding out is left to its slide.
        var current = IsCurrent(target);
        if (!current && moving.ContainsKey(target))
            yield break;
        if (picture is not null)
            target.SetActive(current);
        image.CrossFadeAlpha(current == active_on_start ? alpha_fade : current ? 1f : 0f, fade_time);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        current_image = 0;
        screen_width = Services.Screen.Width;
        imagePathList.Clear();
        if (imagePath is { Length: >= 1 })
            build_gallery_ARRAY(imagePath);
    }

    private void Build(IReadOnlyList<string> addresses)
    {
        images_count = addresses.Count;
        if (images_count < 1)
            return;
        if (images.Count > 0)
            ClearImages();
        var template = main_image_object ?? throw new InvalidOperationException("Image_Gallery has no main_image_object.");
        var w = ScreenWidth();
        for (var i = 0; i < addresses.Count; i++)
        {
            images.Add(Instantiate(template));
            var item = images[i];
            item.SetParent(images_container);
            var image = item.GetComponent<Image>()
                ?? throw new InvalidOperationException($"The image object \"{item.Path}\" has no Image control.");
            image.SetAlpha(0);
            item.SetActive(true);
            item.Transform.LocalScale = Vector3.One;
            item.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(w, 0, 0);
            var first = i == 0;
            StartRoutine(download_image(image, addresses[i], item.GetChild(0), first ? 1f : 0f, 1f, first));
            prev_button?.SetActive(false);
            next_button?.SetActive(true);
        }
    }

    // A second build replaces the first one's images, so that address i is again at position i and image 0 current.
    private void ClearImages()
    {
        foreach (var old in images)
            Destroy(old);
        images.Clear();
        moving.Clear();
        current_image = 0;
    }

    private void Slide(SceneObject outgoing, float endX)
    {
        var p = outgoing.Transform.LocalPosition;
        StartRoutine(SmoothMove(outgoing, p, new Vector3(endX, p.Y, p.Z), 1f, false));
        var image = outgoing.GetComponent<Image>();
        image?.SetAlpha(1);
        image?.CrossFadeAlpha(0, 1);
    }

    private void Bring(SceneObject incoming)
    {
        incoming.SetActive(true);
        var q = incoming.Transform.LocalPosition;
        StartRoutine(SmoothMove(incoming, q, new Vector3(0, q.Y, q.Z), 1f, true));
        var image = incoming.GetComponent<Image>();
        image?.SetAlpha(0);
        image?.CrossFadeAlpha(1, 1.5f);
    }

    private IEnumerable<Wait> SmoothMove(SceneObject image_object, Vector3 startpos, Vector3 endpos, float seconds, bool active_on_end)
    {
        moving[image_object] = moving.GetValueOrDefault(image_object) + 1;
        try
        {
            var t = 0f;
            do
            {
                if (!SceneObject.Exists(image_object))
                    yield break;
                t += Time.DeltaTime / seconds;
                var s = Math.Clamp(t, 0f, 1f);
                var e = 3f * s * s - 2f * s * s * s;
                image_object.Transform.LocalPosition = startpos + (endpos - startpos) * e;
                yield return Wait.NextFrame;
            }
            while (t <= 1f);
            if (!SceneObject.Exists(image_object))
                yield break;
            image_object.Transform.LocalScale = Vector3.One;
            if (active_on_end)
            {
                image_object.SetActive(true);
            }
            else
            {
                image_object.SetActive(false);
                image_object.Transform.LocalPosition = new Vector3(image_object.Transform.LocalPosition.X, 0, 0);
            }
        }
        finally
        {
            if (moving.TryGetValue(image_object, out var n))
            {
                if (n <= 1) moving.Remove(image_object); else moving[image_object] = n - 1;
            }
        }
    }

    private bool IsCurrent(SceneObject target) => current_image < images.Count && images[current_image] == target;

    private float ScreenWidth() => Services.Screen.Width;
}
