using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Starts the system browser with one address that has already been checked.</summary>
public interface IBrowserLauncher
{
    /// <summary>Starts the browser; a failure to start throws, a browser that fails later fails the outcome.</summary>
    LinkOpening Launch(string address);
}
