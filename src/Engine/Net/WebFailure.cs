namespace PageLife.Engine;

/// <summary>Why a request failed, as a kind a report or a message can choose its words by; its text is the request's cause.</summary>
public enum WebFailure
{
    /// <summary>It has not failed.</summary>
    None,

    /// <summary>The address is no absolute http or https address.</summary>
    BadAddress,

    /// <summary>No connection could be made: refused, unreachable, no such host, or the connect timed out.</summary>
    CannotConnect,

    /// <summary>The connection was reset or closed before the response was whole.</summary>
    ConnectionBroke,

    /// <summary>Nothing arrived for the read limit, before the answer or during its body.</summary>
    Stalled,

    /// <summary>The server answered with a status of 400 or more.</summary>
    HttpStatus,

    /// <summary>The server answered with a redirect that was not followed.</summary>
    Redirect,

    /// <summary>The response announced or held more than its kind may.</summary>
    TooLarge,

    /// <summary>The body arrived whole but is not what was asked for (no picture, no bundle).</summary>
    Undecodable,

    /// <summary>The request was cancelled.</summary>
    Aborted,
}
