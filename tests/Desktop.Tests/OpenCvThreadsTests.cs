using OpenCvSharp;
using PageLife.Engine;
using PageLife.Tracking;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The app's camera and the track command set OpenCV's thread count themselves, whatever it was before, so its pool's
/// idle threads do not spin beside the tracker.
/// </summary>
public sealed class OpenCvThreadsTests
{
    [Fact]
    public void The_apps_camera_sets_the_thread_count_as_it_is_made()
    {
        Cv2.SetNumThreads(OpenCvThreads.Count + 3);

        using (AppCamera.Create(new CameraSettings(CameraChoice.Virtual, DeskFrames.DemoPages, null, 1),
            DeskBook.Load(DeskFrames.DemoPages), new FixedScreen(), new WriterLog(TextWriter.Null), paint: false))
            Assert.Equal(OpenCvThreads.Count, Cv2.GetNumThreads());
    }

    [Fact]
    public void Track_sets_the_thread_count_and_sums_up_the_process_cpu_a_frame()
    {
        var frames = Directory.CreateTempSubdirectory("pagelife-threads-").FullName;
        DeskFrames.WriteFrames(frames, 3);
        Cv2.SetNumThreads(OpenCvThreads.Count + 3);
        var output = new StringWriter();

        var status = TrackCommand.Run([DeskFrames.DemoPages, "--input", frames], output, TextWriter.Null);
        Directory.Delete(frames, recursive: true);

        Assert.Equal(0, status);
        Assert.Equal(OpenCvThreads.Count, Cv2.GetNumThreads());
        Assert.Matches(@": 3 frames, [0-9.]+ ms a frame \(median\), [0-9.]+ ms \(95th percentile\), [0-9.]+ ms of process CPU a frame", output.ToString());
    }
}
