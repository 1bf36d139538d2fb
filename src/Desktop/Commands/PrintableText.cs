using System.Globalization;
using System.Text;

namespace PageLife.Desktop;

/// <summary>
/// Text from content or the network made safe to print on one terminal line: control characters and invisible
/// formatting characters (a right-to-left override, a zero-width space) are written as \uXXXX, so they can neither
/// break the line nor reorder or hide what it says.
/// </summary>
internal static class PrintableText
{
    /// <summary>The text with every control and formatting character escaped.</summary>
    public static string Of(string text)
    {
        if (!text.Any(NeedsEscape))
            return text;
        var shown = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (NeedsEscape(c))
                shown.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else
                shown.Append(c);
        }
        return shown.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator;
}
