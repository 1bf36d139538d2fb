using System.Runtime.ExceptionServices;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// A scene whose first reading (its file, its pictures decoded) is done when this is made, on the start-up worker, so
/// that the window's thread only builds it; later loads of the scene read it again as any other.
/// </summary>
internal sealed class PreparedAhead : ISceneSource
{
    private readonly ISceneSource source;
    private IPreparedScene? ahead;
    private ExceptionDispatchInfo? fault;

    public PreparedAhead(ISceneSource source)
    {
        this.source = source;
        try
        {
            ahead = source.Prepare(new Progress<float>(), CancellationToken.None);
        }
        catch (Exception ex)
        {
            // Thrown where the scene is loaded, as it would have been without reading ahead.
            fault = ExceptionDispatchInfo.Capture(ex);
        }
    }

    /// <inheritdoc />
    public string Name => source.Name;

    /// <inheritdoc />
    public IPreparedScene Prepare(IProgress<float> progress, CancellationToken cancel)
    {
        if (Interlocked.Exchange(ref fault, null) is { } failed)
            failed.Throw();
        if (Interlocked.Exchange(ref ahead, null) is { } prepared)
        {
            progress.Report(1);
            return prepared;
        }
        return source.Prepare(progress, cancel);
    }

    /// <summary>A scene list whose scene at a build index is read ahead.</summary>
    public static SceneList Into(SceneList scenes, int buildIndex) =>
        new(Enumerable.Range(0, scenes.Count).Select(i => i == buildIndex ? new PreparedAhead(scenes.At(i)!) : scenes.At(i)!));
}
