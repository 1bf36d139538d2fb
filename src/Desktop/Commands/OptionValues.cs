using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace PageLife.Desktop;

/// <summary>
/// Options whose values are checked as they are read, each fault told in one sentence that names the option and the
/// value given ("--scene needs a whole number of 0 or more, not "-1"").
/// </summary>
internal static class OptionValues
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; null when the option is not given.</summary>
    public static Option<int?> WholeNumber(string name, int min, int max, string description, string helpName = "N") =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r => ReadWholeNumber(r, min, max),
        };

    /// <summary>A size in pixels written WIDTHxHEIGHT, each from 100 to 8192; null when the option is not given.</summary>
    public static Option<(int Width, int Height)?> Size(string name, string description) =>
        new(name)
        {
            Description = description,
            HelpName = "WIDTHxHEIGHT",
            CustomParser = ReadSize,
        };

    /// <summary>A number of seconds, 0 or more (or above 0 and at most <paramref name="max"/> when given).</summary>
    public static Option<double?> Seconds(string name, string description, double? max = null) =>
        new(name)
        {
            Description = description,
            HelpName = "SECONDS",
            CustomParser = r =>
            {
                var text = Value(r);
                var ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s);
                if (ok && (max is null ? s >= 0 : s > 0 && s <= max))
                    return s;
                r.AddError(max is null
                    ? $"{NameOf(r)} needs a number of seconds of 0 or more, not \"{text}\""
                    : $"{NameOf(r)} needs a number of seconds above 0 and at most {max.Value.ToString(CultureInfo.InvariantCulture)}, not \"{text}\"");
                return null;
            },
        };

    /// <summary>
    /// A catalogue: an absolute http or https address, or a catalogue file (or a folder holding catalogue.json) on
    /// this machine, given as its full path; the app serves a file's folder itself.
    /// </summary>
    public static Option<string?> Catalogue(string name, string description) =>
        new(name)
        {
            Description = description,
            HelpName = "URL|FILE",
            CustomParser = r =>
            {
                var text = Value(r);
                if (AppContent.IsWebAddress(text))
                    return text;
                if (text.Length > 0 && File.Exists(text))
                    return Path.GetFullPath(text);
                if (text.Length > 0 && File.Exists(Path.Combine(text, "catalogue.json")))
                    return Path.GetFullPath(Path.Combine(text, "catalogue.json"));
                r.AddError(Directory.Exists(text)
                    ? $"{NameOf(r)} names the folder {text}, which holds no catalogue.json"
                    : $"{NameOf(r)} needs an http or https address or a catalogue file, not \"{text}\"");
                return null;
            },
        };

    /// <summary>
    /// Makes a folder argument a usage error unless it names a folder: one that is not there, or a file given where the
    /// folder is meant (with the folder that holds it as the hint).
    /// </summary>
    public static void MustBeFolder(Argument<string> argument, string what, string command)
    {
        argument.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is not { } folder || Directory.Exists(folder))
                return;
            var holder = Path.GetDirectoryName(Path.GetFullPath(folder)) is { Length: > 0 } d ? d : ".";
            r.AddError(File.Exists(folder)
                ? $"{folder} is a file; give {what}, e.g. pagelife {command} {holder}"
                : $"there is no folder {folder}; give {what}");
        });
    }

    /// <summary>
    /// Makes every option of the commands that takes a value refuse one that looks like an option:
    /// "--screenshot --after 2" is --screenshot without its value, not a file named "--after".
    /// </summary>
    public static void RefuseOptionsAsValues(IEnumerable<Command> commands)
    {
        foreach (var command in commands)
        {
            command.Validators.Add(r =>
            {
                foreach (var option in r.Children.OfType<OptionResult>())
                {
                    if (option.Tokens.Any(t => t.Value.StartsWith("--", StringComparison.Ordinal)))
                        option.AddError($"{option.IdentifierToken?.Value ?? option.Option.Name} needs a value");
                }
            });
        }
    }

    /// <summary>The token's text, with a fault for an empty one.</summary>
    public static string Value(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (text.Length == 0)
            r.AddError($"{NameOf(r)} needs a value");
        return text;
    }

    /// <summary>The option as the user wrote it (its alias), or the argument's name.</summary>
    public static string NameOf(ArgumentResult r) =>
        r.Parent is OptionResult option ? option.IdentifierToken?.Value ?? option.Option.Name : r.Argument.Name;

    private static (int Width, int Height)? ReadSize(ArgumentResult r)
    {
        var text = Value(r);
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w is >= 100 and <= 8192 && h is >= 100 and <= 8192)
            return (w, h);
        r.AddError($"{NameOf(r)} needs WIDTHxHEIGHT in pixels, each from 100 to 8192, not \"{text}\"");
        return null;
    }

    private static int? ReadWholeNumber(ArgumentResult r, int min, int max)
    {
        var text = Value(r);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
            return n;
        var range = min == 0 ? " of 0 or more" : min == 1 ? " of 1 or more" : "";
        r.AddError($"{NameOf(r)} needs a whole number{range}, not \"{text}\"");
        return null;
    }
}
