namespace PageLife.Engine;

/// <summary>The platform services components use; hosts fill them with real ones, tests with in-process fakes.</summary>
public sealed class AppServices
{
    private readonly Dictionary<Type, object> extras = [];
    private WebClient? web;

    /// <summary>The log.</summary>
    public ILog Log { get; init; } = new ConsoleLog();

    /// <summary>The screen.</summary>
    public IScreen Screen { get; init; } = new FixedScreen();

    /// <summary>Internet reachability.</summary>
    public IReachability Reachability { get; init; } = new FixedReachability();

    /// <summary>The system browser.</summary>
    public ILinkOpener Links { get; init; } = new RefusingLinkOpener();

    /// <summary>Quitting the app.</summary>
    public IAppControl App { get; init; } = new AppControl();

    /// <summary>The random source.</summary>
    public IRandomSource Random { get; init; } = new SeededRandom();

    /// <summary>The HTTP client; the platform's default one is made only when none was given and it is asked for.</summary>
    public WebClient Web
    {
        get => web ??= new WebClient();
        init => web = value;
    }

    /// <summary>Registers a further service of a subsystem (the AR camera, the video backend, the bundle cache).</summary>
    public AppServices With<T>(T service) where T : class
    {
        extras[typeof(T)] = service;
        return this;
    }

    /// <summary>A further service, or null when none was registered.</summary>
    public T? Find<T>() where T : class => extras.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>A further service; fails with a clear message when none was registered.</summary>
    public T Require<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    private sealed class RefusingLinkOpener : ILinkOpener
    {
        public LinkOpening Open(string address) => throw new InvalidOperationException("No browser is available to open links.");
    }
}
