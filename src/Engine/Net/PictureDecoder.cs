namespace PageLife.Engine;

/// <summary>
/// Decodes a response body as a picture within a budget (the content pictures' unless given), at most as large as it
/// is shown (0 leaves a side unbounded). Two decodes run at once at most, so a gallery's pictures arriving together
/// neither hold every full-size decode at once nor take every core from the frame loop. It keeps nothing of the body,
/// so a picture's body and its pixels both stay off the managed heap; whoever takes the picture releases it.
/// </summary>
public sealed class PictureDecoder(int maxWidth = 0, int maxHeight = 0, PictureBudget? budget = null) : IResponseDecoder
{
    /// <summary>A decoder of pictures at their own size.</summary>
    public static readonly PictureDecoder Instance = new();

    private static readonly SemaphoreSlim DecodeTurns = new(2);

    /// <inheritdoc />
    public ResponseKind Kind => ResponseKind.Picture;

    /// <inheritdoc />
    public SemaphoreSlim? Turns => DecodeTurns;

    /// <inheritdoc />
    public bool KeepsNoBody => true;

    /// <inheritdoc />
    public object Decode(byte[] body, string address) => DecodeSpan(body, address);

    /// <inheritdoc />
    public object DecodeSpan(ReadOnlySpan<byte> body, string address) =>
        PictureDecoding.Decode(body, maxWidth, maxHeight, budget ?? PictureBudget.Content, native: true);
}
