/*
 * Takes a UI from its JSON text to the screen and back: the scene is read, loaded and ticked, the
 * resulting draw commands are checked, and clicks at computed points must reach the right
 * controls. The button and the slider report to a counter component through bindings written in
 * the JSON, so one pass covers reading, layout, drawing, hit testing and events. The expected
 * numbers rest on a screen 540 wide and 960 high, so a change of that size or of the layout in the
 * JSON means working them out again.
 */
using System.Numerics;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

/// <summary>A UI written as the authoring guide for UI describes it, read from a scene file and pressed.</summary>
public sealed class UiAuthoringTests
{
    /// <summary>
    /// Authored positions have y pointing up from the anchor, while draw commands and clicks have y
    /// pointing down from the top of the screen. Title, anchored to the top at y = -40, is
    /// therefore drawn at y = 40.
    /// </summary>
    private const string SceneFile = """
        {
          "name": "UI probe",
          "objects": [
            { "name": "_SCRIPTS", "components": [ { "type": "UiClickCounter" } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Backdrop", "components": [
                    { "type": "UiRect", "Stretch": true, "Size": [0, 0] },
                    { "type": "Image", "Colour": "#102030", "RaycastTarget": false } ] },
                { "name": "Title", "position": [0, -40, 0], "components": [
                    { "type": "UiRect", "Anchor": [0.5, 1], "Pivot": [0.5, 1], "Size": [500, 60] },
                    { "type": "Text", "Value": "Zażółć gęślą jaźń", "Colour": "#FFFFFF", "FontSize": 40, "Alignment": "top" } ] },
                { "name": "Picture", "position": [0, -120, 0], "components": [
                    { "type": "UiRect", "Anchor": [0.5, 1], "Pivot": [0.5, 1], "Size": [240, 180] },
                    { "type": "Image", "Sprite": "Pictures/photo.png", "PreserveAspect": true } ] },
                { "name": "Bar", "position": [0, 190, 0], "components": [
                    { "type": "UiRect", "Anchor": [0.5, 0], "Pivot": [0.5, 0], "Size": [400, 28] },
                    { "type": "Image", "Colour": "#444444" },
                    { "type": "Slider", "MinValue": 0, "MaxValue": 100, "Value": 50, "Handle": "/Canvas/Bar/Handle", "Fill": "/Canvas/Bar/Fill",
                      "OnPointerUp": [ { "target": "/_SCRIPTS", "component": "UiClickCounter", "operation": "Say", "argument": "up" } ] } ],
                  "children": [
                    { "name": "Fill", "components": [ { "type": "UiRect", "Size": [0, 0] }, { "type": "Image", "Colour": "#4CAF50", "RaycastTarget": false } ] },
                    { "name": "Handle", "components": [ { "type": "UiRect", "Size": [28, 44] }, { "type": "Image", "Colour": "#FFFFFF" } ] } ] },
                { "name": "Start", "position": [0, 60, 0], "components": [
                    { "type": "UiRect", "Anchor": [0.5, 0], "Pivot": [0.5, 0], "Size": [260, 80] },
                    { "type": "Image", "Colour": "#2E7D32" },
                    { "type": "Button", "OnClick": [ { "target": "/_SCRIPTS", "component": "UiClickCounter", "operation": "Say", "argument": "click" } ] } ],
                  "children": [ { "name": "Label", "components": [ { "type": "Text", "Value": "Naciśnij", "Colour": "#FFFFFF" } ] } ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void An_authored_image_text_slider_and_button_are_laid_out_drawn_and_pressed()
    {
        using var f = new RuntimeFixture();
        // The registry is built from the assembly that holds UiClickCounter, so that the type name
        // in the JSON can be resolved.
        var registry = new ComponentRegistry(typeof(UiClickCounter).Assembly);
        var photo = Picture.Solid(4, 3, Colour.White);
        var assets = new MemoryAssets(registry).WithPicture("Pictures/photo.png", photo);
        var authored = SceneReader.Read(SceneFile, "Scenes/Ui.scene.json", assets, registry);
        f.Load(authored.Populate);
        f.Tick();

        var overlay = f.Runtime.DrawList.Overlay;
        var title = overlay.OfType<TextCommand>().First();
        // Centred on a width of 540, a title 500 wide starts at 270 - 250 = 20. The alignment
        // "top" reads as centred across (0.5) and at the upper edge (1).
        Assert.Equal(("Zażółć gęślą jaźń", new RectangleF(20, 40, 500, 60), new TextAlign(0.5f, 1)), (title.Text, title.Destination, title.Align));
        var picture = overlay.OfType<SpriteCommand>().Single(s => s.Picture == photo);
        // The photo is 4 by 3 and its box 240 by 180, the same proportion, so PreserveAspect
        // leaves the box whole.
        Assert.Equal(new RectangleF(150, 120, 240, 180), picture.Destination);
        var slider = f.Scene.FindActive("Bar")!.GetComponent<Slider>()!;
        Assert.Equal(50, slider.Value);

        // The middle of Start: it reaches from 60 to 140 above the bottom, which is 820 to 900
        // from the top.
        f.Click(new Vector2(270, 860));
        // Bar spans x from 70 to 470 and y from 742 to 770. A press at x = 170 lies (170 - 70) /
        // 400 = 0.25 along it, away from the handle at the middle, and sets the value to 25 of
        // 100.
        f.Click(new Vector2(170, 756));
        // Only Backdrop lies here, and it is no raycast target, so this click must add nothing to
        // the counter.
        f.Click(new Vector2(10, 10));

        var counter = f.Scene.FindActive("_SCRIPTS")!.GetComponent<UiClickCounter>()!;
        Assert.Equal(["click", "up"], counter.Said);
        Assert.Equal(25, slider.Value, 3);
        Assert.Empty(f.Log.Errors);
    }
}
