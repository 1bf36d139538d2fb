using SharpFuzz;

namespace PageLife.Fuzz;

/// <summary>
/// Fuzzing harness of the readers of downloaded data, for long runs outside the test run (see fuzz/README.md):
/// <c>TARGET</c> runs under libFuzzer (libfuzzer-dotnet), <c>TARGET --afl</c> under afl-fuzz, and
/// <c>replay TARGET FILE|DIR...</c> runs files through a target once each (seeds, findings) and names any that fails,
/// and <c>seeds bundle DIR</c> writes the bundle seeds (made in code, like the tests' hostile corpus).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "seeds" && args[1] == "bundle")
            return WriteBundleSeeds(args[2]);
        if (args.Length == 3 && args[0] == "seeds" && args[1] == "feature-cache")
            return WriteSeed(args[2], "page.features", TrackingTargets.FeatureSeed());
        if (args.Length >= 2 && args[0] == "replay" && FuzzTargets.ByName.TryGetValue(args[1], out var replayed))
            return Replay(replayed, args[2..]);
        if (args.Length >= 1 && FuzzTargets.ByName.TryGetValue(args[0], out var target))
        {
            if (args.Contains("--afl"))
                Fuzzer.OutOfProcess.Run(stream =>
                {
                    using var buffer = new MemoryStream();
                    stream.CopyTo(buffer);
                    target(buffer.ToArray());
                });
            else
                Fuzzer.LibFuzzer.Run(span => target(span.ToArray()));
            return 0;
        }
        Console.Error.WriteLine($"usage: PageLife.Fuzz TARGET [--afl] | replay TARGET FILE|DIR...   (targets: {string.Join(", ", FuzzTargets.ByName.Keys)})");
        return 2;
    }

    // The small cases of the hostile corpus: a fuzzer mutates them far better than it finds a zip by itself.
    private static int WriteBundleSeeds(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = 0;
        foreach (var bundle in PageLife.TestSupport.HostileBundles.All().Where(b => b.Bytes.Length <= 64 * 1024))
        {
            File.WriteAllBytes(Path.Combine(folder, string.Concat(bundle.Name.Select(c => char.IsLetterOrDigit(c) ? c : '-')) + ".bundle"), bundle.Bytes);
            written++;
        }
        Console.WriteLine($"{written} bundle seeds in {folder}");
        return 0;
    }

    private static int WriteSeed(string folder, string name, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        Console.WriteLine($"1 seed in {folder}");
        return 0;
    }

    private static int Replay(Action<byte[]> target, string[] places)
    {
        var files = places.SelectMany(p => Directory.Exists(p) ? Directory.EnumerateFiles(p, "*", SearchOption.AllDirectories) : [p])
            .Order(StringComparer.Ordinal).ToList();
        var failed = 0;
        foreach (var file in files)
        {
            try
            {
                target(File.ReadAllBytes(file));
            }
            catch (Exception ex)
            {
                failed++;
                Console.WriteLine($"{file}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        Console.WriteLine($"{files.Count} input{(files.Count == 1 ? "" : "s")}, {failed} failed");
        return failed == 0 ? 0 : 1;
    }
}
