namespace PageLife.Bench;

/// <summary>Prints the viewers' figures: gallery frame times while images arrive, and video decoding cost.</summary>
public static class Program
{
    /// <summary>Runs "gallery", "video" or both (the default).</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "hostile")
            return HostileBench.Run(args[1..], Console.Out);
        var what = args.Length == 0 ? "all" : args[0];
        if (what is not ("all" or "gallery" or "video"))
        {
            Console.Error.WriteLine("usage: PageLife.Bench [all|gallery|video]");
            return 2;
        }
        if (what is "all" or "gallery")
            GalleryBench.Run(Console.Out);
        if (what is "all" or "video")
            VideoBench.Run(Console.Out);
        return 0;
    }
}
