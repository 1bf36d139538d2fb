namespace PageLife.Engine;

/// <summary>Plays video links for <see cref="VideoPlayer"/>; a host registers one as a service.</summary>
public interface IVideoBackend
{
    /// <summary>Begins opening a link; the session reports a refused or unplayable link through its status, never by throwing.</summary>
    IVideoSession Open(string link);
}
