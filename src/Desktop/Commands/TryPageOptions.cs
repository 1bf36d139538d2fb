namespace PageLife.Desktop;

/// <summary>The options of "try-page": the page number, the catalogue address and the seconds of game time to run.</summary>
internal sealed record TryPageOptions(int Page, string? Content, double Seconds)
{
    /// <summary>The seconds run after the press when none are given.</summary>
    public const double DefaultSeconds = 10;
}
