using System.Collections.Concurrent;
using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>
/// A scene source whose reading the test drives step by step: each <see cref="Report"/> hands the load one progress
/// value, <see cref="Finish"/> ends the reading (or <see cref="Fail"/> makes it fail). Pair it with
/// <see cref="SceneLoad.WaitUntilPrepared"/> before the next frame.
/// </summary>
public sealed class GatedSceneSource(string name, Action<Scene>? build = null) : ISceneSource
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly BlockingCollection<(float? Progress, string? Error)> steps = new();
    private readonly SemaphoreSlim reported = new(0);
    private int prepareCount;

    /// <inheritdoc />
    public string Name => name;

    /// <summary>How many times the scene was prepared.</summary>
    public int PrepareCount => Volatile.Read(ref prepareCount);

    /// <inheritdoc />
    public IPreparedScene Prepare(IProgress<float> progress, CancellationToken cancel)
    {
        Interlocked.Increment(ref prepareCount);
        while (true)
        {
            if (!steps.TryTake(out var step, (int)Limit.TotalMilliseconds, cancel))
                throw new TimeoutException($"The test never finished reading \"{name}\".");
            if (step.Error is { } error)
                throw new InvalidDataException(error);
            if (step.Progress is not { } value)
                return new CodeSceneSource(name, build ?? (_ => { }));
            progress.Report(value);
            reported.Release();
        }
    }

    /// <summary>Reports a progress from 0 to 1 of the reading; returns once the load has received it.</summary>
    public void Report(float fraction)
    {
        steps.Add((fraction, null));
        if (!reported.Wait(Limit))
            throw new TimeoutException($"\"{name}\" is not being prepared.");
    }

    /// <summary>Ends the reading; the scene is then ready to be built.</summary>
    public void Finish() => steps.Add((null, null));

    /// <summary>Makes the reading fail with a message.</summary>
    public void Fail(string message) => steps.Add((null, message));
}
