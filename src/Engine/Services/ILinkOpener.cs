namespace PageLife.Engine;

/// <summary>Opens an address in the system browser.</summary>
public interface ILinkOpener
{
    /// <summary>Hands an address to the system browser; the outcome says whether it was refused, opened or failed.</summary>
    LinkOpening Open(string address);
}
