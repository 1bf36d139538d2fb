/*
 * Writes a scene file and a picture to a temporary folder, runs them in a real window and judges
 * the result by the colours in a screenshot. The constructor prepares the files, and Run builds a
 * new scene list, log and window for each launch, so the second launch starts with the picture
 * visible again. HideProbe is the component the scene's button calls, which proves that a binding
 * written in the file reaches code.
 */
using PageLife.TestSupport;
using System.Numerics;
using PageLife.Engine;
using SkiaSharp;
using static PageLife.Desktop.Tests.ScreenshotPixels;

namespace PageLife.Desktop.Tests;

/// <summary>A scene file with a picture, a Polish text, a slider and a button, shown in the real window and clicked.</summary>
[Collection("Window")]
public sealed class AuthoredWindowTests : IDisposable
{
    /// <summary>
    /// The checks depend on these sizes and positions, so a change here moves the sampled points
    /// too. The sprite path is relative to the scene file's own folder, and the slider and button
    /// refer to other objects by their path from the top of the scene. The backdrop takes no
    /// clicks.
    /// </summary>
    private const string SceneFile = """
        {
          "name": "Window probe",
          "objects": [
            { "name": "_SCRIPTS", "components": [ { "type": "HideProbe" } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Backdrop", "components": [
                    { "type": "UiRect", "Stretch": true, "Size": [0, 0] },
                    { "type": "Image", "Colour": "#203040", "RaycastTarget": false } ] },
                { "name": "Title", "position": [0, -40, 0], "components": [
                    { "type": "UiRect", "Anchor": [0.5, 1], "Pivot": [0.5, 1], "Size": [500, 60] },
                    { "type": "Text", "Value": "Zażółć gęślą jaźń", "Colour": "#FFFFFF", "FontSize": 40 } ] },
                { "name": "Picture", "position": [0, -120, 0], "components": [
                    { "type": "UiRect", "Anchor": [0.5, 1], "Pivot": [0.5, 1], "Size": [240, 180] },
                    { "type": "Image", "Sprite": "../Pictures/photo.png" } ] },
                { "name": "Bar", "position": [0, 190, 0], "components": [
                    { "type": "UiRect", "Anchor": [0.5, 0], "Pivot": [0.5, 0], "Size": [400, 28] },
                    { "type": "Image", "Colour": "#505050" },
                    { "type": "Slider", "MinValue": 0, "MaxValue": 1, "Value": 0.5, "Handle": "/Canvas/Bar/Handle", "Fill": "/Canvas/Bar/Fill" } ],
                  "children": [
                    { "name": "Fill", "components": [ { "type": "UiRect", "Size": [0, 0] }, { "type": "Image", "Colour": "#4CAF50", "RaycastTarget": false } ] },
                    { "name": "Handle", "components": [ { "type": "UiRect", "Size": [28, 44] }, { "type": "Image", "Colour": "#FFFFFF" } ] } ] },
                { "name": "Start", "position": [0, 60, 0], "components": [
                    { "type": "UiRect", "Anchor": [0.5, 0], "Pivot": [0.5, 0], "Size": [260, 80] },
                    { "type": "Image", "Colour": "#2E7D32" },
                    { "type": "Button", "OnClick": [ { "target": "/_SCRIPTS", "component": "HideProbe", "operation": "Hide", "argument": "/Canvas/Picture" } ] } ],
                  "children": [ { "name": "Label", "components": [ { "type": "Text", "Value": "Ukryj", "Colour": "#FFFFFF", "FontSize": 34 } ] } ] }
              ] }
          ]
        }
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-authored-").FullName;

    public AuthoredWindowTests()
    {
        // Skips the test when there is no display, before any file is written.
        NeedsDisplay.OrSkip();
        Directory.CreateDirectory(Path.Combine(folder, "Scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "Pictures"));
        File.WriteAllText(Path.Combine(folder, "Scenes", "Probe.scene.json"), SceneFile);
        using var bitmap = new SKBitmap(60, 40);
        // The top half stays blue and the lower half is painted light, so two samples can tell
        // that the picture is drawn and the right way up.
        bitmap.Erase(new SKColor(0, 90, 200));
        using (var canvas = new SKCanvas(bitmap))
            canvas.DrawRect(0, 20, 60, 20, new SKPaint { Color = new SKColor(240, 240, 240) });
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(folder, "Pictures", "photo.png"), png.ToArray());
    }

    [Fact]
    public void The_authored_scene_shows_picture_and_text_in_place_and_its_button_binding_hides_the_picture()
    {
        var before = Path.Combine(folder, "before.png");
        var status = Run(before, frames: 1, new ScriptedInput([]));
        Assert.Equal(0, status);
        var shot = Picture.Load(before);
        // The points fit a window of 540 by 960. The picture spans y from 120 to 300, with its
        // halves meeting at 210, so 160 lies in the blue and 260 in the light part.
        AssertColour((0, 90, 200), shot, 270, 160);
        AssertColour((240, 240, 240), shot, 270, 260);
        AssertColour((0x20, 0x30, 0x40), shot, 100, 200);
        // A range and not an exact count, since text edges vary with rendering: the lower bound
        // shows the title was drawn, the upper that the area is not simply white.
        Assert.InRange(CountNearWhite(shot, 20, 40, 520, 100), 400, 12000);
        // The bar spans x from 70 to 470 and y from 742 to 770. At value 0.5 the fill covers its
        // left half, which includes x = 100.
        AssertColour((0x4C, 0xAF, 0x50), shot, 100, 756);

        var after = Path.Combine(folder, "after.png");
        // The button spans y from 820 to 900, so the click lands at its centre. Four frames leave
        // room for press, release and a redraw before the picture is taken.
        Assert.Equal(0, Run(after, frames: 4, ScriptedInput.ClickAt(new Vector2(270, 860), 1)));
        var clicked = Picture.Load(after);
        // Where both halves of the picture were, the backdrop's colour now shows through.
        AssertColour((0x20, 0x30, 0x40), clicked, 270, 160);
        AssertColour((0x20, 0x30, 0x40), clicked, 270, 260);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // The picture is taken on the last of a number of frames, not after a time, so a slow first frame cannot take it
    // before the click's release has been seen.
    private int Run(string screenshot, int frames, IInputSource input)
    {
        // The registry is given this test assembly so that the type name HideProbe in the scene
        // file can be resolved.
        var registry = new ComponentRegistry(typeof(HideProbe).Assembly);
        var scenes = SceneFiles.CreateList(["Scenes/Probe.scene.json"], registry, folder);
        var log = new RecordingLog();
        var screen = new DesktopScreen();
        var services = new AppServices { Log = log, Screen = screen };
        var drawn = 0;
        var window = new AppWindow(new RunOptions { Frames = frames }, services, screen, input)
        {
            FrameRateLimit = 0,
            ScreenshotWanted = _ => ++drawn == frames ? screenshot : null,
        };
        var status = window.Run(scenes, 0);
        // Errors logged during the run fail the test here, before the status reaches the caller.
        Assert.Empty(log.Errors);
        return status;
    }
}

/// <summary>Hides an object by its path, as a panel switch bound to a button does.</summary>
public sealed class HideProbe : Component
{
    /// <summary>Hides the object at a path from the top of the scene.</summary>
    public void Hide(string path)
    {
        // "/Canvas/Picture" splits into Canvas, which selects the root, and Picture, which is
        // searched for below it. A path with one step means the root itself. If nothing matches,
        // nothing is hidden and no error is raised.
        var steps = path.Trim('/').Split('/');
        var root = Scene.Roots.FirstOrDefault(r => r.Name == steps[0]);
        (steps.Length == 1 ? root : root?.FindDescendant(string.Join('/', steps[1..])))?.SetActive(false);
    }
}
