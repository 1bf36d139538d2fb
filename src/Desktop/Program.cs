namespace PageLife.Desktop;

/// <summary>The pagelife command: run the app, or one of the content tools.</summary>
public static class Program
{
    /// <summary>Runs the command line; exit status 0 done, 1 a fault found, 2 a usage error.</summary>
    public static int Main(string[] args)
    {
        StartupPreload.Begin(args);
        return PagelifeCommandLine.Run(args, CommandIo.Console);
    }
}
