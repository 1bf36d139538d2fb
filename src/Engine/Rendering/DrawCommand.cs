namespace PageLife.Engine;

/// <summary>One thing for the renderer to draw; the screen kinds use window pixels (origin top left), the world kinds world units.</summary>
public abstract record DrawCommand;
