namespace PageLife.Engine;

/// <summary>Parses a response body as a leniently read JSON document off the main thread; the value is a <see cref="JsonNode"/>.</summary>
public sealed class JsonDecoder : IResponseDecoder
{
    /// <summary>The one instance.</summary>
    public static readonly JsonDecoder Instance = new();

    /// <inheritdoc />
    public ResponseKind Kind => ResponseKind.Catalogue;

    /// <inheritdoc />
    public object Decode(byte[] body, string address) => JsonNode.Parse(body);
}
