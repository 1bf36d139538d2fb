namespace PageLife.Engine;

/// <summary>What a response is fetched as; each kind has its own size limit (<see cref="ResponseLimits"/>).</summary>
public enum ResponseKind
{
    /// <summary>Any other text or bytes: a probe, a page.</summary>
    Other,

    /// <summary>The content catalogue, a JSON document.</summary>
    Catalogue,

    /// <summary>A picture to decode.</summary>
    Picture,

    /// <summary>An asset bundle archive.</summary>
    Bundle,
}
