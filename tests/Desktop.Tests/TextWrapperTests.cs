/*
 * Checks how TextWrapper.Layout breaks and cuts text, using a measure that counts letters in place
 * of a font so that results can be worked out by hand.
 */
namespace PageLife.Desktop.Tests;

public sealed class TextWrapperTests
{
    // Every letter is one unit wide, so widths read as letter counts.
    private static float Letters(string line) => line.EnumerateRunes().Count();

    /// <summary>
    /// A null width means no wrapping and a limit of 0 lines means no limit. With width 9 and two
    /// lines, "jeden dwa" fills the first; "trzy cztery" needs 11, so it is cut to eight letters
    /// and an ellipsis.
    /// </summary>
    public static TheoryData<string, float?, int, string[]> Cases => new()
    {
        { "krótki", 10, 0, ["krótki"] },
        { "ala ma kota", 7, 0, ["ala ma", "kota"] },
        { "a\nb c", 3, 0, ["a", "b c"] },
        { "nierozerwalnewyrazy", 8, 0, ["nierozer", "walnewyr", "azy"] },
        { "ab 中文中文中文", 4, 0, ["ab", "中文中文", "中文"] },
        { "jeden dwa trzy cztery", 9, 2, ["jeden dwa", "trzy czt…"] },
        { "jeden dwa trzy cztery", 9, 1, ["jeden dw…"] },
        { "jeden dwa", 9, 1, ["jeden dwa"] },
        { "a\nb\nc", null, 2, ["a", "b…"] },
        { "bez zawijania bardzo długo", null, 0, ["bez zawijania bardzo długo"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_between_words_inside_overlong_words_and_end_cut_with_an_ellipsis_that_fits(string text, float? width, int maxLines, string[] expected)
    {
        var lines = TextWrapper.Layout(text, width, maxLines, Letters);
        Assert.Equal(expected, lines);
        if (width is { } w)
            Assert.All(lines, l => Assert.True(Letters(l) <= w, l));
    }

    [Fact]
    public void A_cut_never_splits_a_letter_outside_the_basic_plane()
    {
        // Each of these letters takes two UTF-16 chars, so cutting by char could leave half of
        // one.
        var lines = TextWrapper.Layout("😀😀😀😀😀😀", 3, 1, Letters);
        Assert.Equal(["😀😀…"], lines);
    }
}
