using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// A link's sound played through a Raylib audio stream, decoded by a second ffmpeg run from the same position. Its
/// position (the sound actually handed to the device) is the video's clock. Only used when an audio device is ready.
/// </summary>
internal sealed unsafe class AudioPlayback : IDisposable
{
    private const int Rate = 44100;
    private const int Channels = 2;
    private const int ChunkFrames = 4096;

    private readonly Process process;
    private readonly Thread reader;
    private readonly BlockingCollection<byte[]> chunks = new(boundedCapacity: 16);
    private readonly CancellationTokenSource cancel = new();
    private readonly double start;
    private readonly byte[] silence = new byte[ChunkFrames * Channels * 2];
    private AudioStream stream;
    private long framesPlayed;
    private bool playing;

    /// <summary>Whether the device can play sound at all.</summary>
    public static bool DeviceReady => Raylib.IsAudioDeviceReady();

    /// <summary>Starts decoding the sound at a position; must run on the main thread, which owns the audio device.</summary>
    public AudioPlayback(string program, string link, double start, TimeSpan readLimit, bool seekByDecoding = false)
    {
        this.start = start;
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        stream = Raylib.LoadAudioStream(Rate, 16, Channels);
        process = ChildProcesses.Start(program,
        [
            "-nostdin", "-hide_banner", "-loglevel", "error",
            .. VideoLink.InputOptions(readLimit),
            .. VideoLink.Input(link, start, seekByDecoding),
            "-map", "0:a:0", "-vn", "-sn", "-ac", Channels.ToString(CultureInfo.InvariantCulture),
            "-ar", Rate.ToString(CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1",
        ]);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        reader = new Thread(Read) { IsBackground = true, Name = "video sound" };
        reader.Start();
    }

    /// <summary>The position of the sound heard, in seconds.</summary>
    public double Position => start + Math.Max(0, framesPlayed - ChunkFrames) / (double)Rate;

    /// <summary>True once every chunk of the sound has been handed to the device.</summary>
    public bool Exhausted => !reader.IsAlive && chunks.Count == 0;

    /// <summary>Feeds the device; runs once per frame on the main thread.</summary>
    public void Update(bool play)
    {
        if (play != playing)
        {
            playing = play;
            if (play && !Raylib.IsAudioStreamPlaying(stream))
                Raylib.PlayAudioStream(stream);
            else if (play)
                Raylib.ResumeAudioStream(stream);
            else
                Raylib.PauseAudioStream(stream);
        }
        if (!playing)
            return;
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            var real = chunks.TryTake(out var chunk);
            fixed (byte* p = real ? chunk : silence)
                Raylib.UpdateAudioStream(stream, p, ChunkFrames);
            if (real)
                framesPlayed += ChunkFrames;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        cancel.Cancel();
        ChildProcesses.Stop(process);
        reader.Join(2000);
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        stream = default;
    }

    private void Read()
    {
        var size = silence.Length;
        try
        {
            var output = process.StandardOutput.BaseStream;
            while (!cancel.IsCancellationRequested)
            {
                var chunk = new byte[size];
                var read = output.ReadAtLeast(chunk, size, throwOnEndOfStream: false);
                if (read == 0)
                    break;
                chunks.Add(chunk, cancel.Token);
                if (read < size)
                    break;
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // Stopped by a seek or a close.
        }
    }
}
