/*
 * Builds one scene with a quad in the world, a camera with a background and a screen canvas
 * holding an image and a text, once for each named change. Each run lets the scene settle until
 * the draw list reports no change, applies one change, and expects the flag to be set after the
 * next tick and clear after the one following. The names are also the keys of the switch that
 * picks the action, so a name without an arm throws.
 */
using System.Numerics;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

/// <summary>
/// The draw list tells whether a frame would look different from the one before, so a host can leave a frame that
/// changed nothing undrawn: every kind of change shows for exactly the frame it happens in, and nothing else does.
/// </summary>
public class DrawListChangeTests
{
    public static TheoryData<string> Changes() =>
    [
        "a card moves", "a fade step", "a text's words", "a new picture", "a new camera picture", "an object hidden",
        "an object added", "the screen turned",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_marks_the_frame_it_happens_in_and_a_still_scene_marks_none(string change)
    {
        using var f = new RuntimeFixture();
        Image photo = null!;
        Text caption = null!;
        SceneCamera camera = null!;
        SceneObject card = null!;
        SceneObject canvas = null!;
        f.Load(s =>
        {
            camera = UiScenes.Camera(s, new Vector3(0, 0, 3), Vector3.Zero);
            camera.Background = Picture.Solid(2, 2, Colour.Black);
            card = s.Add(new SceneObject("Card"));
            card.AddComponent(new Quad { Size = new Vector2(1, 1) });
            canvas = UiScenes.ScreenCanvas(s);
            photo = (Image)UiScenes.Rect(canvas, "Photo", new Vector2(100, 100), Vector2.Zero).AddComponent(new Image { Sprite = Sprite.Whole(Picture.Solid(2, 2, Colour.White)) });
            caption = (Text)UiScenes.Rect(canvas, "Caption", new Vector2(100, 20), new Vector2(0, -60)).AddComponent(new Text { Value = "Strona 1" });
        });
        // The first frame has none before it to equal, so it must count as changed.
        f.Tick();
        Assert.True(f.Runtime.DrawList.Changed);
        f.Frames(3);
        Assert.False(f.Runtime.DrawList.Changed);

        // Choosing an arm only builds the action; nothing in the scene moves until act() runs. The
        // new pictures have the size and colour of the old ones, so a comparison of pixels alone
        // would miss them. Turning the screen counts as a change only while the fixture's screen
        // does not start at 960 by 540.
        Action act = change switch
        {
            "a card moves" => () => card.Transform.LocalPosition = new Vector3(0.01f, 0, 0),
            "a fade step" => () => photo.SetAlpha(0.9f),
            "a text's words" => () => caption.Value = "Strona 2",
            "a new picture" => () => photo.Sprite = Sprite.Whole(Picture.Solid(2, 2, Colour.White)),
            "a new camera picture" => () => camera.Background = Picture.Solid(2, 2, Colour.Black),
            "an object hidden" => () => caption.Owner.SetActive(false),
            "an object added" => () => UiScenes.Rect(canvas, "Badge", new Vector2(10, 10), Vector2.Zero).AddComponent(new Image()),
            "the screen turned" => () => (f.Screen.Width, f.Screen.Height) = (960, 540),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        act();
        f.Tick();
        Assert.True(f.Runtime.DrawList.Changed, change);
        // No further change is made before this tick, so a flag that stayed set would show here.
        f.Tick();
        Assert.False(f.Runtime.DrawList.Changed, $"the frame after {change}");
    }
}
