namespace PageLife.Desktop;

/// <summary>The pagelife command: run the app, or one of the content tools.</summary>
public static class Program
{
    /// <summary>Dispatches to a command; exit status 2 for a usage error.</summary>
    public static int Main(string[] args)
    {
        var command = args.Length == 0 ? "run" : args[0];
        var rest = args.Length == 0 ? [] : args[1..];
        return command switch
        {
            "run" => RunCommand.Run(rest),
            "pack" => PackCommand.Run(rest),
            "serve" => ServeCommand.Run(rest),
            "check" => CheckCommand.Run(rest),
            "try-page" => TryPageCommand.Run(rest),
            "track" => TrackCommand.Run(rest),
            "targets" => TargetsCommand.Run(rest),
            "-h" or "--help" or "help" => Usage(Console.Out, 0),
            _ => Usage(Console.Error, 2, $"unknown command \"{command}\""),
        };
    }

    private static int Usage(TextWriter to, int status, string? problem = null)
    {
        if (problem is not null)
            to.WriteLine($"pagelife: {problem}");
        to.WriteLine("""
            usage: pagelife <command> [options]

              run                  open the app (default: the built-in demo book)
              pack SOURCE -o FILE  build an asset bundle from template files
              serve DIR            serve a content directory over HTTP
              check CATALOGUE      report every fault of a content catalogue
              try-page PAGE        load one page headless and print what happens
              track TARGETS --input SOURCE   follow the pages of TARGETS through a video or frames
              targets DIR          rate each page image for how reliably the camera finds it

            pagelife <command> --help tells more.
            """);
        return status;
    }
}
