using System.Text;

namespace PageLife.Desktop;

/// <summary>
/// Breaks a text into lines: at '\n', between words to fit a width, inside a word (or a text without spaces, as Chinese
/// is written) that is wider than the width by itself, and, when the lines are limited, ends the last one with an
/// ellipsis that fits the width.
/// </summary>
internal static class TextWrapper
{
    /// <summary>What a cut text ends with.</summary>
    public const string Ellipsis = "…";

    /// <summary>The lines of a text; a width of null or 0 or less wraps nothing, a line limit of 0 or less keeps all.</summary>
    public static List<string> Layout(string text, float? width, int maxLines, Func<string, float> measure)
    {
        var fit = width is > 0 ? width.Value : float.PositiveInfinity;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (measure(paragraph) <= fit)
            {
                lines.Add(paragraph);
                continue;
            }
            WrapParagraph(paragraph, fit, measure, lines);
        }
        if (maxLines > 0 && lines.Count > maxLines)
        {
            // The last line takes as much of the rest as fits before its ellipsis.
            var rest = float.IsPositiveInfinity(fit) ? lines[maxLines - 1] : string.Join(" ", lines.Skip(maxLines - 1));
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] = WithEllipsis(rest, fit, measure);
        }
        return lines;
    }

    private static void WrapParagraph(string paragraph, float fit, Func<string, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : $"{line} {word}";
            if (measure(candidate) <= fit)
            {
                line.Clear().Append(candidate);
                continue;
            }
            if (line.Length > 0)
                lines.Add(line.ToString());
            line.Clear();
            if (measure(word) <= fit)
            {
                line.Append(word);
                continue;
            }
            lines.AddRange(BreakWord(word, fit, measure, out var rest));
            line.Append(rest);
        }
        lines.Add(line.ToString());
    }

    // The pieces of a word too wide for a line, each as long as fits (one letter at the least); the rest starts a line.
    private static List<string> BreakWord(string word, float fit, Func<string, float> measure, out string rest)
    {
        var pieces = new List<string>();
        var piece = new StringBuilder();
        foreach (var rune in word.EnumerateRunes())
        {
            var letter = rune.ToString();
            if (piece.Length > 0 && measure(piece + letter) > fit)
            {
                pieces.Add(piece.ToString());
                piece.Clear();
            }
            piece.Append(letter);
        }
        rest = piece.ToString();
        return pieces;
    }

    private static string WithEllipsis(string line, float fit, Func<string, float> measure)
    {
        var kept = line.TrimEnd();
        while (kept.Length > 0 && measure(kept + Ellipsis) > fit)
            kept = DropLastLetter(kept).TrimEnd();
        return kept + Ellipsis;
    }

    private static string DropLastLetter(string text)
    {
        var cut = text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1]))
            cut--;
        return text[..cut];
    }
}
