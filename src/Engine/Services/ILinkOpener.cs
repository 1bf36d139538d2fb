namespace PageLife.Engine;

/// <summary>Opens an address in the system browser.</summary>
public interface ILinkOpener
{
    /// <summary>Hands an address to the system browser.</summary>
    void Open(string address);
}
