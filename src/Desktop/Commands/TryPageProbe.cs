using PageLife.App;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Watches what a reader of the AR screen would notice and writes one line per change: new root objects, the
/// preloader, the error panel, the main canvas, the AR camera and the screen rotation. It compares with what it saw
/// last whenever asked, which the run does before each log line, each link and at the end of each frame, so the lines
/// come in the order things happen.
/// </summary>
internal sealed class TryPageProbe(Runtime runtime, ArSession session, IScreen screen, TryPageReport report)
{
    private readonly HashSet<SceneObject> roots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, bool> states = [];
    private bool armed;

    /// <summary>Set by the run when it presses: objects placed from then on count as the page's content.</summary>
    public bool Pressing { get; set; }

    /// <summary>The root objects placed after the press, in order.</summary>
    public List<string> Placed { get; } = [];

    /// <summary>Whether the error panel is up.</summary>
    public bool ErrorPanelShown => Shown(ErrorPanel);

    /// <summary>What the error panel tells the reader (the page loader's message for it), on one line.</summary>
    public string ErrorPanelMessage
    {
        get
        {
            var message = runtime.ActiveScene.AllObjects().Select(o => o.GetComponent<LoadAssetBundle>()?.ErrorMessageText)
                .FirstOrDefault(t => t is { Value.Length: > 0 })?.Value ?? "";
            return string.Join(' ', message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
    }

    private const string ErrorPanel = "/Overlay/ErrorPanel";

    /// <summary>Takes the present state as the start and writes every change from now on.</summary>
    public void Arm()
    {
        foreach (var (name, value) in Read())
            states[name] = value.On;
        roots.UnionWith(runtime.ActiveScene.Roots);
        armed = true;
    }

    /// <summary>Takes a root object the run made itself as seen, so it is not written.</summary>
    public void Adopt(SceneObject root) => roots.Add(root);

    /// <summary>Writes a line for each change since the last look.</summary>
    public void Flush()
    {
        if (!armed)
            return;
        var now = Read();
        // Root objects are told between the camera and the rotation: a viewer is placed after the loader has shown
        // or hidden its panels and before the rotation is applied.
        foreach (var (name, value) in now.Take(4))
            Report(name, value);
        foreach (var root in runtime.ActiveScene.Roots)
            if (roots.Add(root))
            {
                if (Pressing)
                    Placed.Add(root.Name);
                report.Write($"object: {root.Name}");
            }
        foreach (var (name, value) in now.Skip(4))
            Report(name, value);
    }

    private void Report(string name, (bool On, string Text) value)
    {
        if (states.TryGetValue(name, out var was) && was == value.On)
            return;
        states[name] = value.On;
        report.Write($"{name}: {value.Text}");
    }

    private List<(string Name, (bool On, string Text) Value)> Read() =>
    [
        ("preloader", ShownText("/Overlay/Preloader")),
        ("error panel", ShownText(ErrorPanel)),
        ("main canvas", ShownText("/MainCanvas")),
        ("camera", session.Camera.Enabled ? (true, "on") : (false, "off")),
        ("rotation", ScreenRules.IsFullAutoRotation(screen) ? (true, "full") : (false, "portrait")),
    ];

    private (bool, string) ShownText(string path) => Shown(path) ? (true, "shown") : (false, "hidden");

    private bool Shown(string path) => Find(path) is { ActiveInHierarchy: true };

    private SceneObject? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var root = runtime.ActiveScene.Roots.FirstOrDefault(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root?.FindDescendant(string.Join('/', parts.Skip(1)));
    }
}
