/*
 * Checks the camera wording at both places where the reader meets it. The first theory starts a
 * real capture on a camera that cannot deliver, waits until the tracker has a Problem, and
 * compares the notice built from it with the logged error. The second loads the AR scene in a
 * runtime fixture for a given camera kind and reads the help text from the scene's objects.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using PageLife.Engine;
using PageLife.TestSupport;
using PageLife.Tracking;

namespace PageLife.Desktop.Tests;

/// <summary>
/// What the AR screen tells the reader about the camera: a camera that gives no pictures is said so in the app's
/// language, in a reader's words, while the log keeps the program's cause; the help speaks of steering with the mouse
/// and keys only when the virtual camera is the one in use.
/// </summary>
public sealed class CameraWordsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-camera-words-").FullName;

    [Theory]
    [InlineData("57", "Nie ma kamery /dev/video57. Podłącz kamerę albo wybierz inną", "There is no webcam /dev/video57")]
    [InlineData("nofile.mp4", "Nie ma pliku wideo nofile.mp4.", "does not exist")]
    [InlineData("notes.mp4", "Nie można odtworzyć pliku wideo notes.mp4 jako obrazu z kamery.", "cannot be read as a video")]
    public void A_camera_that_gives_no_pictures_is_told_in_polish_without_log_markup_and_its_cause_is_logged(string camera, string told, string logged)
    {
        // Written for each row, but only the notes.mp4 row opens it; nofile.mp4 is left missing on
        // purpose.
        File.WriteAllText(Path.Combine(folder, "notes.mp4"), "not a video");
        // A file named as the camera may be gone by the time the AR screen opens it.
        var choice = camera.Contains('.', StringComparison.Ordinal) ? new CameraChoice(CameraKind.File, Path.Combine(folder, camera)) : CameraChoice.Parse(camera);
        var log = new RecordingLog();
        using var index = TargetIndex.Build(DeskFrames.DemoPages, cacheFolder: Path.Combine(folder, "cache"));
        using var tracked = new TrackedCamera(new CaptureFrameSource(choice, 45), index, new FixedScreen(), log);
        // A camera that has not been started has no problem yet, so there is no notice.
        Assert.Null(CameraNotice.TextFor(tracked));
        tracked.Start(["page-1"]);
        var clock = Stopwatch.StartNew();
        // The capture fails apart from this thread, so the test has to wait for it. After 20
        // seconds the loop gives up, and the missing notice then fails the test.
        while (tracked.Problem is null && clock.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(5);
        tracked.Poll();

        var notice = CameraNotice.TextFor(tracked);
        Assert.NotNull(notice);
        Assert.StartsWith($"{CameraNotice.Heading}\n", notice, StringComparison.Ordinal);
        Assert.Contains(told, notice, StringComparison.Ordinal);
        // The raw cause and the backticks of log markup belong in the log, so neither may reach
        // the reader.
        Assert.DoesNotContain(tracked.Problem!, notice, StringComparison.Ordinal);
        Assert.DoesNotContain("`", notice, StringComparison.Ordinal);
        // One failure has to give one error line, not one for each attempt or poll.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Camera: ", StringComparison.Ordinal) && l.Text.Contains(logged, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(CameraKind.Virtual, true)]
    [InlineData(CameraKind.Exact, true)]
    [InlineData(CameraKind.Webcam, false)]
    [InlineData(CameraKind.File, false)]
    public void The_AR_screens_help_speaks_of_the_mouse_and_keys_only_with_the_virtual_camera(CameraKind kind, bool steered)
    {
        var registry = ComponentRegistry.CreateDefault();
        // The test starts no server at this address, so the help cannot depend on a catalogue
        // having been loaded.
        const string nowhere = "http://127.0.0.1:9/catalogue.json";
        var scenes = AppSceneList.Create(new ContentAddresses(nowhere, nowhere), new FileAssetResolver(AppContext.BaseDirectory, registry),
            camera: kind);
        using var fixture = new RuntimeFixture(scenes);
        fixture.Runtime.LoadScene(AppSceneList.ArScreen);
        fixture.Tick();

        var help = fixture.Find(CameraHelp.TextObject).GetComponent<Text>()!.Value;
        Assert.StartsWith("Naciśnij przycisk na stronie, by zobaczyć jej treść.", help, StringComparison.Ordinal);
        // Comparing with steered tests both directions: Exact must mention the mouse just as
        // Virtual does, while Webcam must not mention it at all.
        Assert.Equal(steered, help.Contains("Mysz", StringComparison.Ordinal));
        Assert.Equal(steered, help.Contains("PageUp", StringComparison.Ordinal));
        Assert.Equal(kind == CameraKind.Webcam, help.Contains("przed kamerą", StringComparison.Ordinal));
        Assert.Equal(kind == CameraKind.File, help.Contains("pliku wideo", StringComparison.Ordinal));
        Assert.Equal("Skieruj aparat na stronę książki", fixture.Find("/MainCanvas/CameraHelp/ScanHint/Text").GetComponent<Text>()!.Value);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
