namespace PageLife.Engine;

/// <summary>Decodes a response body as a picture.</summary>
public sealed class PictureDecoder : IResponseDecoder
{
    /// <summary>The one instance.</summary>
    public static readonly PictureDecoder Instance = new();

    /// <inheritdoc />
    public ResponseKind Kind => ResponseKind.Picture;

    /// <inheritdoc />
    public object Decode(byte[] body, string address) => Picture.Decode(body);
}
