namespace PageLife.Engine;

/// <summary>Text in a screen rectangle, wrapped at its width when asked, at a letter size in pixels; at most MaxLines lines when above 0, the last cut with an ellipsis.</summary>
public sealed record TextCommand(string Text, RectangleF Destination, float FontSize, Colour Colour, TextAlign Align, bool Wrap, int MaxLines = 0) : DrawCommand;
