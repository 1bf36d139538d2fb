namespace PageLife.Engine;

/// <summary>Why a video session failed, so the viewer can tell the reader in words that fit.</summary>
public enum VideoFailure
{
    /// <summary>It has not failed.</summary>
    None,

    /// <summary>The link cannot be played (refused, missing, undecodable).</summary>
    Unplayable,

    /// <summary>The link answers with something that is not a video (a text, a picture, a page).</summary>
    NotAVideo,

    /// <summary>The video stopped arriving: the server stalled for longer than the read limit.</summary>
    StoppedArriving,
}
