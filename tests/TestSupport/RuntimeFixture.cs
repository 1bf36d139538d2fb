using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>A headless runtime with in-process services, stepped in fixed frames.</summary>
public sealed class RuntimeFixture : IDisposable
{
    /// <summary>The default frame step: 1/60 s.</summary>
    public const float Step = 1f / 60f;

    private MemoryAssets? assets;

    /// <summary>A runtime over an optional scene list, with recording fakes for every service.</summary>
    public RuntimeFixture(SceneList? scenes = null, int seed = 1234)
    {
        Services = new AppServices
        {
            Log = Log,
            Screen = Screen,
            Reachability = Reachability,
            Links = Links,
            App = App,
            Random = new SeededRandom(seed),
            Web = Web,
        };
        Runtime = new Runtime(Services, scenes);
    }

    /// <summary>The recorded log.</summary>
    public RecordingLog Log { get; } = new();

    /// <summary>The headless screen.</summary>
    public FixedScreen Screen { get; } = new();

    /// <summary>The reachability the test sets.</summary>
    public FixedReachability Reachability { get; } = new();

    /// <summary>The links the app opened.</summary>
    public RecordingLinkOpener Links { get; } = new();

    /// <summary>The quit requests.</summary>
    public AppControl App { get; } = new();

    /// <summary>A real HTTP client with short limits.</summary>
    public WebClient Web { get; } = new(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10));

    /// <summary>The services handed to the runtime.</summary>
    public AppServices Services { get; }

    /// <summary>The runtime.</summary>
    public Runtime Runtime { get; }

    /// <summary>The active scene.</summary>
    public Scene Scene => Runtime.ActiveScene;

    /// <summary>The component registry authored files are read with: the Engine's, the App's when loaded, and the test assemblies that built scenes.</summary>
    public ComponentRegistry Registry { get; } = ComponentRegistry.CreateDefault();

    /// <summary>The pictures and templates authored files name.</summary>
    public MemoryAssets Assets => assets ??= new MemoryAssets(Registry);

    /// <summary>Replaces the active scene with one read from the text of a scene file; the calling test assembly's components may be named.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public Scene LoadAuthored(string json, string fileName = "test.scene.json")
    {
        Registry.Register(Assembly.GetCallingAssembly());
        var scene = SceneReader.Read(json, fileName, Assets, Registry);
        return Runtime.LoadScene(scene.Populate, scene.Name);
    }

    /// <summary>Reads the text of a template file; the calling test assembly's components may be named.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public AuthoredTemplate ReadTemplate(string json, string fileName = "test.template.json")
    {
        Registry.Register(Assembly.GetCallingAssembly());
        return TemplateReader.Read(json, fileName, Assets, Registry);
    }

    /// <summary>The object at a path of the active scene ("/Root/Child"); fails when there is none.</summary>
    public SceneObject Find(string path)
    {
        var steps = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        var root = Scene.Roots.FirstOrDefault(r => r.Name == steps[0]);
        var found = steps.Length == 1 ? root : root?.FindDescendant(steps[1]);
        return found ?? throw new InvalidOperationException($"The scene has no object at \"{path}\".");
    }

    /// <summary>Replaces the active scene with one built by code.</summary>
    public Scene Load(Action<Scene> build) => Runtime.LoadScene(build);

    /// <summary>Runs one frame.</summary>
    public void Tick(InputState? input = null, float delta = Step) => Runtime.Tick(delta, input ?? InputState.None);

    /// <summary>Runs a number of frames with no input.</summary>
    public void Frames(int count, float delta = Step)
    {
        for (var i = 0; i < count; i++)
            Tick(null, delta);
    }

    /// <summary>Runs frames for a span of game time (rounded to whole frames).</summary>
    public void Seconds(double seconds, float delta = Step) => Frames((int)Math.Round(seconds / delta), delta);

    /// <summary>Runs frames until a condition holds, failing after a limit of real time (for network waits).</summary>
    public int Until(Func<bool> condition, double timeoutSeconds = 10, float delta = Step)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"The condition did not hold within {timeoutSeconds} s ({frames} frames).");
            Tick(null, delta);
            frames++;
            if (!condition())
                Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>A press and release at a screen position, over two frames.</summary>
    public void Click(Vector2 position)
    {
        Tick(InputState.PressAt(position));
        Tick(InputState.ReleaseAt(position));
    }

    /// <inheritdoc />
    public void Dispose() => Web.Dispose();
}
