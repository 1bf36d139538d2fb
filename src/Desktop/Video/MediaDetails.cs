namespace PageLife.Desktop;

/// <summary>What ffprobe told of a link: its title, length and the shape of its first video and audio streams.</summary>
internal sealed record MediaDetails(string Title, double Duration, int Width, int Height, double FrameRate, bool HasAudio);
