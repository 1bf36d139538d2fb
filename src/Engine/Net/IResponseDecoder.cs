namespace PageLife.Engine;

/// <summary>Turns a response body into a value off the main thread (a picture, a bundle).</summary>
public interface IResponseDecoder
{
    /// <summary>What the body is fetched as, which sets how large it may be.</summary>
    ResponseKind Kind => ResponseKind.Other;

    /// <summary>Decodes the body; throws <see cref="InvalidDataException"/> when it does not hold such a value.</summary>
    object Decode(byte[] body, string address);

    /// <summary>When set, a decode waits for one of these turns, so that only so many decodes of the kind run at once.</summary>
    SemaphoreSlim? Turns => null;
}
