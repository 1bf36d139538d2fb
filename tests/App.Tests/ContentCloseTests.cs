/*
 * Checks the ways of closing shown content: what each restores at once (camera, info modal, screen
 * rotation, main canvas) and when the content object goes. The small factory methods at the end
 * attach a closing component to a content object and point it at that same object. Tests then call
 * the close directly and move the runtime's clock past the removal delay.
 */
using PageLife.Engine;

namespace PageLife.App.Tests;

public sealed class ContentCloseTests : IDisposable
{
    private readonly ContentFixture f = new();

    /// <summary>
    /// Attribute arguments must be constants, so the cases name a close by enum value and the test
    /// maps it to the method.
    /// </summary>
    public enum Close { DestroyAndTurnVuforiaOn, DestoryObject, Destory360, DestoryGallery }

    // Expected after the close: AR camera on, portrait auto-rotation (else still full), main canvas shown, and the
    // seconds until the content is gone.
    [Theory]
    [InlineData(Close.DestroyAndTurnVuforiaOn, true, true, true, 0.5)]
    [InlineData(Close.DestoryObject, false, false, false, 0.5)]
    [InlineData(Close.Destory360, true, false, false, 0.5)]
    [InlineData(Close.DestoryGallery, true, true, false, 0.0)]
    public void The_four_closes(Close close, bool cameraOn, bool portrait, bool mainCanvasShown, double removal)
    {
        var content = f.Scene.Add(new SceneObject("Content"));
        // Only picks the method. It runs later, after the tick and after the state has been
        // prepared.
        Action act = close switch
        {
            Close.DestroyAndTurnVuforiaOn => CloseAction(content).destroy_and_turn_vuforia_on,
            Close.DestoryObject => CloseAction(content).destoryObject,
            Close.Destory360 => View360(content).destory360,
            _ => Gallery(content).destoryGallery,
        };
        f.Runtime.Tick();
        // Camera, modal and main canvas are switched off and rotation is set to full, so whatever
        // a close does not restore stays visibly so. After Destory360, for instance, the camera is
        // back on but the canvas is still hidden and rotation still full.
        f.Switch.Vuforia_off();
        ScreenRules.ApplyFullAutoRotation(f.Runtime.Screen);
        f.MainCanvas.SetActive(false);

        act();

        Assert.Equal(cameraOn, f.Session.Camera.Enabled);
        Assert.Equal(cameraOn, f.InfoModal.ActiveSelf);
        Assert.Equal(!portrait, ScreenRules.IsFullAutoRotation(f.Runtime.Screen));
        Assert.Equal(ScreenOrientation.AutoRotation, f.Runtime.Screen.Orientation);
        Assert.Equal(mainCanvasShown, f.MainCanvas.ActiveSelf);
        if (removal > 0)
        {
            // For a delay of 0.5 the content must still exist at 0.45 seconds and be gone at 0.55.
            f.Runtime.Seconds(removal - 0.05);
            Assert.True(SceneObject.Exists(content));
            f.Runtime.Seconds(0.1);
        }
        else
        {
            f.Runtime.Tick();
        }
        Assert.False(SceneObject.Exists(content));
    }

    [Fact]
    public void A_second_full_close_within_the_delay_repeats_the_restoring_and_removes_the_content_once_on_time()
    {
        var content = f.Scene.Add(new SceneObject("Content"));
        var closer = CloseAction(content);
        f.Runtime.Tick();
        closer.destroy_and_turn_vuforia_on();
        f.Runtime.Seconds(0.3);
        // Undoes part of what the first close restored, so that the second has something to
        // repeat.
        f.Switch.Vuforia_off();
        f.MainCanvas.SetActive(false);
        closer.destroy_and_turn_vuforia_on();
        Assert.True(f.Session.Camera.Enabled);
        Assert.True(f.MainCanvas.ActiveSelf);
        // This reaches 0.55 seconds after the first close but only 0.25 after the second. The
        // content must be gone by now, so a second close does not restart the delay.
        f.Runtime.Seconds(0.25);
        Assert.False(SceneObject.Exists(content));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_close_without_a_scripts_holder_still_removes_the_content_and_says_what_is_missing()
    {
        var content = f.Scene.Add(new SceneObject("Content"));
        var closer = CloseAction(content);
        f.Runtime.Tick();
        // An inactive holder counts as missing. The close needs two components from it and reports
        // each in its own error, yet the delayed removal still runs.
        f.Holder.SetActive(false);

        closer.destroy_and_turn_vuforia_on();
        f.Runtime.Seconds(0.6);

        Assert.False(SceneObject.Exists(content));
        Assert.Contains(f.Log.Errors, e => e.Contains("no active scripts holder \"_SCRIPTS\" with a Vuforia_OnOff"));
        Assert.Contains(f.Log.Errors, e => e.Contains("with a LoadAssetBundle"));
    }

    /// <summary>
    /// The component sits on the very object it removes, so it disappears together with the
    /// content.
    /// </summary>
    private static Destroy_gameObject CloseAction(SceneObject content)
    {
        var closer = content.AddComponent<Destroy_gameObject>();
        ContentFixture.Set(closer, "main_object", content);
        return closer;
    }

    private static control360 View360(SceneObject content)
    {
        content.AddComponent<Animator>();
        var view = content.AddComponent<control360>();
        view.mainCanvas360 = content;
        return view;
    }

    private static Image_Gallery Gallery(SceneObject content)
    {
        var gallery = content.AddComponent<Image_Gallery>();
        gallery.main_canvas = content;
        return gallery;
    }

    public void Dispose() => f.Dispose();
}
