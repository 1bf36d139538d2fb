namespace PageLife.Engine;

/// <summary>Turns a response body into a value off the main thread (a picture, a bundle).</summary>
public interface IResponseDecoder
{
    /// <summary>What the body is fetched as, which sets how large it may be.</summary>
    ResponseKind Kind => ResponseKind.Other;

    /// <summary>
    /// True when the decoder keeps nothing of the body it reads (<see cref="DecodeSpan"/>): the body is then held outside
    /// the managed heap, freed as soon as it has been decoded; a body it refused stays with its request (it may say why)
    /// until the request is disposed.
    /// </summary>
    bool KeepsNoBody => false;

    /// <summary>Decodes the body; throws <see cref="InvalidDataException"/> when it does not hold such a value.</summary>
    object Decode(byte[] body, string address);

    /// <summary>Decodes a body that is only lent for the call; a decoder that keeps nothing of it reads it in place.</summary>
    object DecodeSpan(ReadOnlySpan<byte> body, string address) => Decode(body.ToArray(), address);

    /// <summary>When set, a decode waits for one of these turns, so that only so many decodes of the kind run at once.</summary>
    SemaphoreSlim? Turns => null;
}
