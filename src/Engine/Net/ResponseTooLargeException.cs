namespace PageLife.Engine;

/// <summary>A response that holds, or announces, more bytes than its kind may; reading stopped at the limit.</summary>
public sealed class ResponseTooLargeException(string address, long limit, ResponseKind kind)
    : IOException($"The response from \"{address}\" is larger than the {ResponseLimits.Bytes(limit)} {ResponseLimits.Describe(kind)} may hold; reading stopped there.")
{
    /// <summary>The address as requested.</summary>
    public string Address { get; } = address;

    /// <summary>The limit it went past, in bytes.</summary>
    public long Limit { get; } = limit;
}
