namespace PageLife.Engine;

/// <summary>Text in a screen rectangle, wrapped at its width when asked, at a letter size in pixels.</summary>
public sealed record TextCommand(string Text, RectangleF Destination, float FontSize, Colour Colour, TextAlign Align, bool Wrap) : DrawCommand;
