/*
 * Builds the scene in code: Source wraps Build as a callback, and Build fills the Scene it is
 * handed. BuildWorld adds the camera and page first, then Build puts the screen controls under one
 * canvas, positioned through Place. The slider and button handlers capture the text components,
 * the click count and the scene, so each build has state of its own.
 */
using System.Numerics;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// A small scene of the window's own: a picture, a Polish text, a slider and a button over a camera view of a card lying
/// on a page, as a target canvas does. It shows what the renderer draws until the app's scenes take over.
/// </summary>
public static class SampleScene
{
    /// <summary>The title text, in Polish to show the letters the font must carry.</summary>
    public const string Title = "Zażółć gęślą jaźń";

    /// <summary>The log line of a button click.</summary>
    public const string ClickLine = "Sample button pressed";

    /// <summary>The background of the camera view.</summary>
    public static readonly Colour Background = new(0.12f, 0.16f, 0.22f);

    /// <summary>The picture's top half, and its bottom half.</summary>
    public static readonly Colour PictureTop = new(0.9f, 0.2f, 0.2f), PictureBottom = new(1f, 0.85f, 0.1f);

    /// <summary>The scene as a scene source.</summary>
    public static ISceneSource Source() => new CodeSceneSource("Sample", Build);

    /// <summary>Builds the scene.</summary>
    public static void Build(Scene scene)
    {
        BuildWorld(scene);
        var canvas = scene.Add(new SceneObject("Canvas"));
        canvas.AddComponent(new Canvas());

        // Anchor and pivot share the top centre, so negative y offsets go down from the canvas's
        // top edge: the title takes 40 to 100, and the picture starts at 120.
        var title = Place(canvas, "Title", new Vector2(500, 60), new Vector2(0, -40), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        title.AddComponent(new Text { Value = Title, FontSize = 40, Colour = Colour.White });

        var photo = Place(canvas, "Picture", new Vector2(240, 180), new Vector2(0, -120), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // The 120x90 pixels have the same 4:3 shape as the 240x180 rectangle, so the picture is
        // doubled in size without distortion.
        photo.AddComponent(new Image { Sprite = Sprite.Whole(TwoColourPicture(120, 90)) });

        var value = Place(canvas, "Value", new Vector2(400, 40), new Vector2(0, 240), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // This literal must match the start value set in BuildSlider, because that value is set
        // without notifying and the handler below is added only afterwards.
        var valueText = (Text)value.AddComponent(new Text { Value = "Wartość: 0.50", FontSize = 26, Colour = Colour.White });
        var slider = BuildSlider(canvas);
        slider.OnValueChanged.Add(() => valueText.Value = $"Wartość: {slider.Value:0.00}", "Value.Text");

        var button = Place(canvas, "Button", new Vector2(260, 80), new Vector2(0, 60), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        button.AddComponent(new Image { Colour = new Colour(0.18f, 0.49f, 0.2f) });
        var label = button.AddChild(new SceneObject("Label"));
        var labelText = (Text)label.AddComponent(new Text { Value = "Naciśnij", FontSize = 34, Colour = Colour.White });
        // A captured local: the count lives as long as the click handler and starts from zero with
        // each build.
        var clicks = 0;
        var click = (Button)button.AddComponent(new Button());
        click.OnClick.Add(() =>
        {
            clicks++;
            labelText.Value = $"Naciśnięto: {clicks}";
            // The runtime is looked up at the click, not while the scene is being built.
            scene.Runtime.Services.Log.Info(ClickLine);
        }, "Button.click");
    }

    private static Slider BuildSlider(SceneObject canvas)
    {
        var bar = Place(canvas, "Slider", new Vector2(400, 28), new Vector2(0, 190), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        bar.AddComponent(new Image { Colour = new Colour(0.3f, 0.3f, 0.35f) });
        // Starts with no size and is handed to the slider as its Fill; the pivot at the left
        // middle makes added width extend to the right.
        var fill = Place(bar, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f));
        fill.AddComponent(new Image { Colour = new Colour(0.3f, 0.7f, 1f), RaycastTarget = false });
        // At 44 high on a bar of 28, the centred handle stands out 8 above and 8 below.
        var handle = Place(bar, "Handle", new Vector2(28, 44), Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        handle.AddComponent(new Image { Colour = Colour.White });
        var slider = new Slider { MinValue = 0, MaxValue = 1, Handle = handle, Fill = fill };
        // Set after the range, so 0.5 falls within 0 to 1, and silently, so no change handler runs
        // during the build.
        slider.SetValueWithoutNotify(0.5f);
        bar.AddComponent(slider);
        return slider;
    }

    private static void BuildWorld(Scene scene)
    {
        var camera = scene.Add(new SceneObject("Camera"));
        camera.Transform.LocalPosition = new Vector3(0, -1.6f, -1.45f);
        camera.Transform.LocalEulerAngles = new Vector3(132, 0, 0);
        camera.AddComponent(new SceneCamera { FieldOfView = 60, BackgroundColour = Background });

        // A page with a card laid flat on it, as a target canvas lies on its image target.
        var page = scene.Add(new SceneObject("Page"));
        var card = new SceneObject("Card");
        card.AddComponent(new Canvas { WorldSpace = true });
        card.AddComponent(new UiRect { Size = new Vector2(100, 60) });
        page.AddChild(card);
        // A quarter turn about X takes the card from its upright XY plane into the page's XZ
        // plane.
        card.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // Scales layout units to world units: the 100x60 card becomes 0.9 by 0.54.
        card.Transform.LocalScale = new Vector3(0.009f);
        var face = card.AddChild(new SceneObject("Face"));
        face.AddComponent(new Image { Colour = new Colour(0.95f, 0.95f, 0.9f) });
        var caption = card.AddChild(new SceneObject("Caption"));
        caption.AddComponent(new Text { Value = "Strona 7", FontSize = 14, Colour = new Colour(0.1f, 0.1f, 0.1f) });

        var cube = page.AddChild(new SceneObject("Cube"));
        cube.Transform.LocalPosition = new Vector3(0.38f, -0.1f, 0.4f);
        cube.Transform.LocalScale = new Vector3(0.2f);
        cube.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        cube.AddComponent(new Primitive { Shape = "cube", Colour = new Colour(0.3f, 0.7f, 1f) });
    }

    private static SceneObject Place(SceneObject parent, string name, Vector2 size, Vector2 position, Vector2 anchor, Vector2 pivot)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(position, 0);
        o.AddComponent(new UiRect { Size = size, Anchor = anchor, Pivot = pivot });
        return parent.AddChild(o);
    }

    /// <summary>
    /// Fills four bytes a pixel, row by row with the top row first; alpha is always 255, whatever
    /// the two colours hold.
    /// </summary>
    private static Picture TwoColourPicture(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var (tr, tg, tb, _) = PictureTop.ToBytes();
        var (br, bg, bb, _) = PictureBottom.ToBytes();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // With a width of 120, the pixel at x 5, y 2 starts at byte (2 * 120 + 5) * 4 =
                // 980.
                var i = (y * width + x) * 4;
                // Whole-number division: of 90 rows, 0 to 44 are top; an odd height gives the
                // extra row to the bottom.
                var top = y < height / 2;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = top ? (tr, tg, tb, (byte)255) : (br, bg, bb, (byte)255);
            }
        return new Picture(width, height, pixels);
    }
}
