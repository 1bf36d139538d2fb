namespace PageLife.Engine;

/// <summary>
/// What a resumable task waits for before its next step. Waits end at the frame step where tasks resume, and never in
/// the frame in which they began, so a task runs at most one step per frame.
/// </summary>
public abstract class Wait
{
    private Wait() { }

    /// <summary>Resume in the next frame.</summary>
    public static readonly Wait NextFrame = new Frame();

    /// <summary>Resume once a number of seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Resume in the first frame after a web request has finished.</summary>
    public static Wait For(WebRequest request) => new Request(request);

    internal sealed class Frame : Wait;

    internal sealed class GameSeconds(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class Request(WebRequest request) : Wait
    {
        public WebRequest WebRequest { get; } = request;
    }
}
