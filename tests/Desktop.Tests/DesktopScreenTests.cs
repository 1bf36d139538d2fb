/*
 * Checks how DesktopScreen settles the orientation it shows from two inputs, the way the device is
 * held and the orientations allowed at present. The rotation tests apply a rule set through
 * ScreenRules, turn the device a quarter at a time and compare the result in Current. The size
 * test only covers the width and height a window hands over.
 */
using PageLife.TestSupport;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

public class DesktopScreenTests
{
    [Fact]
    public void Portrait_auto_rotation_refuses_landscape_and_full_auto_rotation_allows_it()
    {
        var log = new RecordingLog();
        var screen = new DesktopScreen(log: log);
        ScreenRules.ApplyPortraitAutoRotation(screen);

        screen.TurnDevice(clockwise: true);
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.Device);
        Assert.Equal(ScreenOrientation.Portrait, screen.Current);
        Assert.False(screen.IsLandscape);
        Assert.Contains("Screen: LandscapeRight is not allowed now; the screen stays Portrait.", log.Texts);

        // No turn happens here: once landscape is allowed, the way the device is already held
        // takes effect at once.
        ScreenRules.ApplyFullAutoRotation(screen);
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.Current);
        screen.TurnDevice(clockwise: true);
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, screen.Current);
        // Two turns back pass through LandscapeRight to Portrait, and the third, below, goes on to
        // LandscapeLeft.
        screen.TurnDevice(clockwise: false);
        screen.TurnDevice(clockwise: false);
        Assert.Equal(ScreenOrientation.Portrait, screen.Current);
        screen.TurnDevice(clockwise: false);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Current);
        Assert.True(screen.IsLandscape);
    }

    [Fact]
    public void Forbidding_the_present_orientation_turns_the_screen_back_and_a_fixed_orientation_holds_whatever_the_device()
    {
        var screen = new DesktopScreen();
        ScreenRules.ApplyFullAutoRotation(screen);
        screen.TurnDevice(clockwise: false);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Current);

        ScreenRules.ApplyPortraitAutoRotation(screen);
        Assert.Equal(ScreenOrientation.Portrait, screen.Current);

        screen.Orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.Current);
        // The device goes from LandscapeLeft to Portrait, so an unchanged Current proves that the
        // fixed orientation wins.
        screen.TurnDevice(clockwise: true);
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.Current);
    }

    [Fact]
    public void The_screen_reports_the_window_size()
    {
        var screen = new DesktopScreen(540, 960);
        Assert.Equal((540, 960), (screen.Width, screen.Height));
        screen.SetWindowSize(960, 540);
        Assert.Equal((960, 540), (screen.Width, screen.Height));
    }
}
