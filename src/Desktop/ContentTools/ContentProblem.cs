namespace PageLife.Desktop;

/// <summary>What a check of one address found wrong: a fault the app meets, or a warning it copes with.</summary>
internal sealed record ContentProblem(string Message, bool IsWarning)
{
    /// <summary>A fault.</summary>
    public static ContentProblem Fault(string message) => new(message, false);

    /// <summary>A warning.</summary>
    public static ContentProblem Warning(string message) => new(message, true);

    /// <summary>The finding of a link's record and member.</summary>
    public CatalogueFault For(ContentLink link) => new(link.Record, link.Page, link.Member, Message, IsWarning);
}
