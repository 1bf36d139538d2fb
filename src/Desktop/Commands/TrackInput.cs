using OpenCvSharp;
using PageLife.Engine;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// The frames the track command reads: a video file's, or the pictures of a folder in name order. A source that cannot
/// be read throws <see cref="CameraUnavailableException"/> naming it (a folder's unreadable picture by its file).
/// </summary>
internal sealed class TrackInput : IDisposable
{
    private const double FolderFrameRate = 30;

    private readonly VideoFileReader? video;
    private readonly IReadOnlyList<string> pictures;

    private TrackInput(string path, VideoFileReader? video, IReadOnlyList<string> pictures, int count, double frameRate)
    {
        Path = path;
        this.video = video;
        this.pictures = pictures;
        Count = count;
        FrameRate = frameRate;
    }

    /// <summary>The file or folder read.</summary>
    public string Path { get; }

    /// <summary>How many frames there are, as far as is known before reading (a video's header may be off).</summary>
    public int Count { get; }

    /// <summary>Frames a second: the video's own, or 30 for a folder.</summary>
    public double FrameRate { get; }

    /// <summary>Opens a video file or a folder of pictures.</summary>
    public static TrackInput Open(string path)
    {
        if (Directory.Exists(path))
        {
            var files = Directory.EnumerateFiles(path)
                .Where(f => TargetIndex.ImageExtensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal)
                .ToList();
            if (files.Count == 0)
                throw new CameraUnavailableException($"The folder {path} holds no pictures to read as frames ({string.Join(", ", TargetIndex.ImageExtensions)}).");
            return new TrackInput(path, null, files, files.Count, FolderFrameRate);
        }
        var video = VideoFileReader.Open(path);
        var fps = video.Details.FrameRate;
        return new TrackInput(path, video, [], video.Details.FrameCount, fps is > 1 and < 240 ? fps : FolderFrameRate);
    }

    /// <summary>The frames in order, each BGR; the caller disposes each.</summary>
    public IEnumerable<Mat> Frames()
    {
        if (video is not null)
        {
            var read = 0;
            while (true)
            {
                var frame = new Mat();
                if (!video.Read(frame, CancellationToken.None, out var refused))
                {
                    frame.Dispose();
                    if (read == 0)
                        throw new CameraUnavailableException($"The video file {Path} holds no frame that can be decoded.");
                    yield break;
                }
                if ((refused ?? FrameLimits.Fault(frame.Width, frame.Height)) is { } fault)
                {
                    frame.Dispose();
                    throw new CameraUnavailableException($"The video file {Path} holds a frame of {fault}.");
                }
                read++;
                yield return frame;
            }
        }
        foreach (var file in pictures)
            yield return ReadPicture(file);
    }

    // A picture of the folder, refused for its size before it is decoded.
    private static Mat ReadPicture(string file)
    {
        byte[] bytes;
        try
        {
            bytes = InputFile.ReadAllBytes(file, InputKind.FramePicture);
        }
        catch (InputFileException e)
        {
            throw new CameraUnavailableException(e.Message);
        }
        if (PictureHeader.SizeOf(bytes) is not var (width, height))
            throw new CameraUnavailableException($"The frame {file} cannot be read as a picture.");
        if (FrameLimits.Fault(width, height) is { } fault)
            throw new CameraUnavailableException($"The frame {file} is {fault}.");
        var frame = Cv2.ImDecode(bytes, ImreadModes.Color);
        if (frame.Empty() || FrameLimits.Fault(frame.Width, frame.Height) is not null)
        {
            frame.Dispose();
            throw new CameraUnavailableException($"The frame {file} cannot be read as a picture.");
        }
        return frame;
    }

    /// <inheritdoc />
    public void Dispose() => video?.Dispose();
}
