namespace PageLife.Desktop;

/// <summary>Command-line arguments of a content tool: positional words, options with a value, and flags.</summary>
internal sealed class CommandArguments
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> flags = new(StringComparer.Ordinal);

    private CommandArguments()
    {
    }

    /// <summary>The words that are no option, in order.</summary>
    internal List<string> Positional { get; } = [];

    /// <summary>
    /// Reads arguments against the options that take a value and the flags a command knows; a problem (an unknown
    /// option, a missing value) comes back as text instead.
    /// </summary>
    internal static CommandArguments Parse(string[] args, string[] valueOptions, string[] flagOptions, out string? problem)
    {
        var parsed = new CommandArguments();
        problem = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=');
            var name = arg.StartsWith("--", StringComparison.Ordinal) && equals > 0 ? arg[..equals] : arg;
            if (valueOptions.Contains(name))
            {
                if (equals > 0 && name != arg)
                    parsed.values[name] = arg[(equals + 1)..];
                else if (i + 1 < args.Length)
                    parsed.values[name] = args[++i];
                else
                {
                    problem = $"{name} needs a value";
                    return parsed;
                }
            }
            else if (flagOptions.Contains(arg))
                parsed.flags.Add(arg);
            else if (arg.StartsWith('-') && arg.Length > 1)
            {
                problem = $"unknown option {arg}";
                return parsed;
            }
            else
                parsed.Positional.Add(arg);
        }
        return parsed;
    }

    /// <summary>The value of an option, or null when it was not given.</summary>
    internal string? Value(string name) => values.GetValueOrDefault(name);

    /// <summary>Whether a flag was given.</summary>
    internal bool Has(string flag) => flags.Contains(flag);
}
