using System.Runtime.CompilerServices;

namespace PageLife.TestSupport;

/// <summary>Gives the thread pool room up front, so that servers and requests of tests run side by side do not queue behind each other.</summary>
internal static class ThreadPoolWarmup
{
#pragma warning disable CA2255 // a test library has no entry point of its own to do this from
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
