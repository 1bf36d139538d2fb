using System.Text;

namespace PageLife.TestSupport;

/// <summary>A scripted answer of the loopback server.</summary>
public sealed record Reply
{
    /// <summary>The status code.</summary>
    public int Status { get; init; } = 200;

    /// <summary>The body.</summary>
    public byte[] Body { get; init; } = [];

    /// <summary>The content type.</summary>
    public string ContentType { get; init; } = "application/octet-stream";

    /// <summary>How long to wait before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Drop the connection without an answer.</summary>
    public bool Reset { get; init; }

    /// <summary>Announce the full length, send only this many bytes, then drop the connection.</summary>
    public int? TruncateAfter { get; init; }

    /// <summary>The address a redirect points to, sent as the Location header.</summary>
    public string? Location { get; init; }

    /// <summary>A body of this many bytes made as it is sent, instead of <see cref="Body"/> (for bodies too large to hold).</summary>
    public long? MadeLength { get; init; }

    /// <summary>A body that never ends (sent chunked, with no length).</summary>
    public bool Endless { get; init; }

    /// <summary>Whether the length is announced in Content-Length; otherwise the body is sent chunked.</summary>
    public bool AnnounceLength { get; init; } = true;

    /// <summary>Send this many bytes of the body, then nothing more while the client waits.</summary>
    public int? StallAfter { get; init; }

    /// <summary>Send the body this many bytes at a time, each after <see cref="TrickleEvery"/>.</summary>
    public int? TrickleBytes { get; init; }

    /// <summary>The pause before each trickled piece.</summary>
    public TimeSpan TrickleEvery { get; init; }

    /// <summary>The entity tag sent with the answer (quoted, as it goes on the wire); a request whose If-None-Match holds it gets 304.</summary>
    public string? ETag { get; init; }

    /// <summary>The last-modified date sent with the answer; a request whose If-Modified-Since is not before it gets 304.</summary>
    public DateTimeOffset? LastModified { get; init; }

    /// <summary>The Cache-Control header sent with the answer.</summary>
    public string? CacheControl { get; init; }

    /// <summary>A redirect to another address.</summary>
    public static Reply RedirectTo(string location, int status = 302) => new() { Status = status, Location = location };

    /// <summary>A text answer.</summary>
    public static Reply Text(string text, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(text), ContentType = contentType };

    /// <summary>A JSON answer.</summary>
    public static Reply Json(string json) => Text(json, contentType: "application/json");

    /// <summary>A binary answer.</summary>
    public static Reply Bytes(byte[] body, string contentType = "application/octet-stream") =>
        new() { Body = body, ContentType = contentType };

    /// <summary>An empty answer with a status.</summary>
    public static Reply WithStatus(int status) => new() { Status = status };

    /// <summary>A dropped connection.</summary>
    public static Reply ConnectionReset() => new() { Reset = true };

    /// <summary>The same answer after a delay.</summary>
    public Reply After(TimeSpan delay) => this with { Delay = delay };

    /// <summary>A body of zeros of a length, made as it is sent; announced or chunked.</summary>
    public static Reply Sized(long bytes, bool announce = true, string contentType = "application/octet-stream") =>
        new() { MadeLength = bytes, AnnounceLength = announce, ContentType = contentType };

    /// <summary>A chunked body that never ends.</summary>
    public static Reply EndlessBody(string contentType = "application/octet-stream") =>
        new() { Endless = true, AnnounceLength = false, ContentType = contentType };

    /// <summary>The same answer, whose sending stops after a number of bytes while the connection stays open.</summary>
    public Reply StalledAfter(int bytes) => this with { StallAfter = bytes };

    /// <summary>The same answer sent a few bytes at a time.</summary>
    public Reply Trickled(int bytes, TimeSpan every) => this with { TrickleBytes = bytes, TrickleEvery = every };

    /// <summary>The same answer without Content-Length (chunked).</summary>
    public Reply Chunked() => this with { AnnounceLength = false };

    /// <summary>The same answer with validators a client can ask again by.</summary>
    public Reply Validated(string? etag, DateTimeOffset? lastModified = null) => this with { ETag = etag, LastModified = lastModified };

    /// <summary>The same answer cut short after a number of bytes.</summary>
    public Reply Truncated(int bytes) => this with { TruncateAfter = bytes };
}
