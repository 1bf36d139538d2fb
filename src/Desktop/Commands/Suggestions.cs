using System.CommandLine;

namespace PageLife.Desktop;

/// <summary>"did you mean" hints for the words of a command line that matched nothing: the nearest option or command names.</summary>
internal static class Suggestions
{
    /// <summary>One hint per unmatched word that is near a name the command knows, with the word it is for.</summary>
    public static IEnumerable<(string Word, string Hint)> For(ParseResult result)
    {
        var command = result.CommandResult.Command;
        var names = command.Options.Concat(result.RootCommandResult.Command.Options.Where(o => o.Recursive))
            .Where(o => !o.Hidden)
            .SelectMany(o => o.Aliases.Prepend(o.Name))
            .Concat(command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name))
            .Distinct()
            .ToList();
        foreach (var word in result.UnmatchedTokens.Distinct())
        {
            var bare = word.Split('=', 2)[0];
            var near = names.Select(n => (Name: n, Distance: Distance(bare, n)))
                .Where(n => n.Distance <= Math.Max(1, n.Name.Length / 3))
                .OrderBy(n => n.Distance)
                .Select(n => n.Name)
                .Take(3)
                .ToList();
            if (near.Count > 0)
                yield return (word, $"\"{bare}\" is not known; did you mean {string.Join(" or ", near)}?");
        }
    }

    /// <summary>
    /// The unmatched words a hint speaks for: the misspelt word itself and, after a misspelt option, the value that
    /// followed it ("--sise 800x600"), which is unmatched only because its option was.
    /// </summary>
    public static HashSet<string> Covered(ParseResult result, IEnumerable<string> hinted)
    {
        var covered = new HashSet<string>(hinted, StringComparer.Ordinal);
        var tokens = result.Tokens.Select(t => t.Value).ToList();
        var unmatched = result.UnmatchedTokens.ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i + 1 < tokens.Count; i++)
        {
            if (covered.Contains(tokens[i]) && tokens[i].StartsWith('-') && !tokens[i].Contains('=')
                && unmatched.Contains(tokens[i + 1]) && !tokens[i + 1].StartsWith('-'))
                covered.Add(tokens[i + 1]);
        }
        return covered;
    }

    // Edit distance over insertions, deletions, substitutions and swaps of neighbours.
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
            d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++)
            d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
