/*
 * Lays out each state that LayoutStage knows at several window sizes and checks the outcome by
 * numbers, not by pictures. The text checks read the TextCommands in the stage's overlay draw
 * list, while the checks on position and overlap use the boxes that ScreenBoxes finds in the
 * scene. Faults are gathered and reported together, so one failure lists all that is wrong with
 * that state at that size.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// Every screen of the app laid out for the window it is in, portrait and landscape: text at least as large in a
/// landscape window as in the 540x960 one, nothing outside the window, no two controls partly over each other, every
/// text within its box.
/// </summary>
[Collection("Layout")]
public sealed class ScreenLayoutTests
{
    private static readonly (int Width, int Height)[] Sizes =
        [(360, 640), (540, 960), (960, 540), (1280, 720), (1920, 1080), (1024, 768), (768, 1024)];

    public static TheoryData<string> States => new(LayoutStage.States);

    /// <summary>
    /// Pairs each state with each of the seven sizes, so that a failing case names both.
    /// </summary>
    public static TheoryData<string, int, int> StatesAtSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var state in LayoutStage.States)
            foreach (var (w, h) in Sizes)
                data.Add(state, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void In_a_landscape_window_the_text_is_at_least_as_large_as_in_the_portrait_one(string state)
    {
        var portrait = TextSizes(state, 540, 960);
        Assert.NotEmpty(portrait);
        foreach (var (w, h) in new[] { (960, 540), (1280, 720), (1920, 1080) })
        {
            var landscape = TextSizes(state, w, h);
            // The texts must be the same in both layouts. This comes before the lookup below,
            // which would throw on a text missing from the landscape window.
            Assert.Equal(portrait.Keys.Order(), landscape.Keys.Order());
            var smaller = portrait.Where(p => landscape[p.Key] < p.Value - 0.01f)
                .Select(p => $"\"{p.Key}\" {landscape[p.Key]:0.#} px against {p.Value:0.#}").ToList();
            Assert.True(smaller.Count == 0, $"{state} at {w}x{h}: {string.Join("; ", smaller)}");
        }
    }

    [Theory]
    [MemberData(nameof(StatesAtSizes))]
    public void Nothing_leaves_the_window_lies_partly_over_another_control_or_runs_out_of_its_box(string state, int width, int height)
    {
        using var stage = new LayoutStage(width, height);
        var shown = stage.Show(state);
        var boxes = ScreenBoxes.Shown(stage.Scene, shown);
        Assert.NotEmpty(boxes);
        var faults = new List<string>();
        foreach (var box in boxes)
        {
            var r = box.Rect;
            // One pixel of slack on each side allows for rounding: in a window 360 wide, a right
            // edge at 361 passes and one at 361.5 is a fault.
            if (r.X < -1 || r.Y < -1 || r.X + r.Width > width + 1 || r.Y + r.Height > height + 1)
                faults.Add($"{box} leaves the window");
        }
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                // Starting j after i takes each pair once. A box wholly inside another is
                // accepted, and so is an overlap of no more than 1.
                var (a, b) = (boxes[i], boxes[j]);
                if (!a.IsKinOf(b) && a.Overlap(b) > 1 && !a.Contains(b) && !b.Contains(a))
                    faults.Add($"{a} and {b} overlap");
            }
        foreach (var text in stage.DrawList.Overlay.OfType<TextCommand>())
            if (Overflow(text) is { } overflow)
                faults.Add(overflow);
        Assert.True(faults.Count == 0, $"{state} at {width}x{height}:\n{string.Join("\n", faults)}");
    }

    private static Dictionary<string, float> TextSizes(string state, int width, int height)
    {
        using var stage = new LayoutStage(width, height);
        stage.Show(state);
        // A text may be drawn more than once, so the commands are grouped by their words and the
        // smallest size counts. Without the grouping, a repeated text would be a duplicate key and
        // throw.
        return stage.DrawList.Overlay.OfType<TextCommand>()
            .GroupBy(t => t.Text)
            .ToDictionary(g => g.Key, g => g.Min(t => t.FontSize));
    }

    // A text runs out of its box when its wrapped lines are taller than the box, or a line it does not wrap is wider.
    private static string? Overflow(TextCommand text)
    {
        if (text.Destination.Height <= 0)
            return null;
        using var font = WindowFont.At(text.FontSize);
        var lines = TextWrapper.Layout(text.Text, text.Wrap ? text.Destination.Width : null, text.MaxLines, line => font.MeasureText(line));
        var height = text.FontSize + (lines.Count - 1) * text.FontSize * 1.12f;
        var widest = lines.Max(line => font.MeasureText(line));
        return height > text.Destination.Height + 2 || widest > text.Destination.Width + 2
            ? $"\"{text.Text}\" needs {widest:0}x{height:0} px ({lines.Count} lines at {text.FontSize:0.#} px) in a box of {text.Destination.Width:0}x{text.Destination.Height:0}"
            : null;
    }
}
