/*
 * Builds the JSON line by hand, so key order and spacing stay fixed, and returns it without a line
 * break, which the caller adds. A frame with no tracked page gives an empty "targets" list.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>One line of "track --json": a frame's number, its processing time and each tracked page's corners.</summary>
internal static class TrackLine
{
    /// <summary>The line of a frame.</summary>
    public static string Json(int frame, double ms, IReadOnlyList<TrackedPage> pages)
    {
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"{{\"frame\": {frame}, \"ms\": {Number(ms, 1)}, \"targets\": [");
        for (var i = 0; i < pages.Count; i++)
        {
            if (i > 0)
                line.Append(", ");
            // The serializer supplies the quotes and escapes the name.
            line.Append("{\"name\": ").Append(JsonSerializer.Serialize(pages[i].Name)).Append(", \"corners\": [");
            line.Append(string.Join(", ", pages[i].Corners.Select(c => $"[{Number(c.X, 2)}, {Number(c.Y, 2)}]")));
            line.Append("]}");
        }
        return line.Append("]}").ToString();
    }

    /// <summary>
    /// Trailing zeros are dropped, so 12.50 becomes 12.5, and NaN or infinity becomes null because
    /// JSON has no such numbers.
    /// </summary>
    private static string Number(double value, int decimals) =>
        double.IsFinite(value) ? Math.Round(value, decimals).ToString("0.##", CultureInfo.InvariantCulture) : "null";
}
