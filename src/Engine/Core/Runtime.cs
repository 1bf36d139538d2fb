namespace PageLife.Engine;

/// <summary>
/// Runs the active scene frame by frame. <see cref="Tick"/> is the one loop body; the caller passes the frame's time
/// step, so a host runs on real time and a test on fixed steps, exactly.
/// </summary>
public sealed class Runtime
{
    private readonly List<SceneLoad> loads = [];
    private readonly PointerRouter pointer = new();

    /// <summary>A runtime over a scene list, with an empty scene active until one is loaded.</summary>
    public Runtime(AppServices services, SceneList? scenes = null)
    {
        Services = services;
        Scenes = scenes ?? new SceneList([]);
        Routines = new RoutineRunner(this);
        services.Web.Began += Routines.Adopt;
        // The written lines of each failure leave its cause out; the debug level keeps it with the address.
        services.Web.Ended += request =>
        {
            if (request.OutcomeLine() is { } line)
                Services.Log.Debug(line);
        };
        ActiveScene = new Scene(this, -1, "empty");
    }

    /// <summary>The platform services.</summary>
    public AppServices Services { get; }

    /// <summary>The ordered scene list.</summary>
    public SceneList Scenes { get; }

    /// <summary>The scene being run.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The current frame's time.</summary>
    public FrameTime Time => Clock.Frame;

    /// <summary>The current frame's input.</summary>
    public InputState Input { get; private set; } = InputState.None;

    /// <summary>The resumable tasks.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>The draw list of the last frame.</summary>
    public DrawList DrawList { get; } = new();

    internal FrameClock Clock { get; } = new();

    /// <summary>Loads a scene of the list at once, on the calling thread; for hosts starting up and for tests.</summary>
    public void LoadScene(int buildIndex)
    {
        var source = Scenes.At(buildIndex) ?? throw new ArgumentOutOfRangeException(
            nameof(buildIndex), buildIndex, $"The scene list has no scene at build index {buildIndex} (it holds {Scenes.Count}).");
        Replace(source.Prepare(new Progress(_ => { }), CancellationToken.None), buildIndex, source.Name);
    }

    /// <summary>Replaces the active scene at once with one built by code.</summary>
    public Scene LoadScene(Action<Scene> build, string name = "scene", int buildIndex = -1)
    {
        Replace(new CodeSceneSource(name, build), buildIndex, name);
        return ActiveScene;
    }

    /// <summary>Begins loading a scene off the main thread; it replaces the active scene once activation is allowed.</summary>
    public SceneLoad LoadSceneAsync(int buildIndex)
    {
        var load = new SceneLoad(buildIndex);
        var source = Scenes.At(buildIndex);
        if (source is null)
        {
            load.Fail($"The scene list has no scene at build index {buildIndex} (it holds {Scenes.Count}).");
            return load;
        }
        loads.Add(load);
        _ = Task.Run(() =>
        {
            try
            {
                load.SetPrepared(source.Prepare(new Progress(load.ReportProgress), CancellationToken.None));
            }
            catch (Exception ex)
            {
                load.SetBackgroundError($"Scene {buildIndex} (\"{source.Name}\") cannot be loaded: {ex.Message}");
            }
        });
        return load;
    }

    /// <summary>Runs one frame: scene switch, starts, pointer routing, fixed steps, per-frame hooks, tasks, destruction, draw list.</summary>
    public void Tick(float delta, InputState input)
    {
        Input = input;
        var fixedSteps = Clock.Advance(delta);
        ApplyReadySceneLoad();
        var scene = ActiveScene;
        scene.RunStarts();
        pointer.Route(scene, input);
        for (var i = 0; i < fixedSteps; i++)
        {
            Clock.Frame.DeltaTime = FrameTime.FixedStep;
            scene.RunFixedUpdate();
            Clock.Frame.DeltaTime = delta;
        }
        scene.RunUpdate();
        Services.Web.PublishFinished();
        Routines.ResumeReady();
        scene.RunDestroys();
        DrawListBuilder.Build(scene, DrawList, Time);
    }

    internal void Call(Component component, Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            ReportFailure(component, ex);
        }
    }

    // A hook given as a shared static delegate, so that calling every component each frame makes no new delegates.
    internal void Call(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception ex)
        {
            ReportFailure(component, ex);
        }
    }

    internal void ReportFailure(Component component, Exception ex)
    {
        var where = component.Owner is { } o ? $" on \"{o.Path}\"" : "";
        Services.Log.Error($"{component.GetType().Name}{where}: {ex.Message}");
    }

    private void ApplyReadySceneLoad()
    {
        if (loads.Count == 0)
            return;
        foreach (var load in loads)
            load.Refresh();
        loads.RemoveAll(l => l.Failed);
        var ready = loads.FirstOrDefault(l => l.IsReadyToActivate);
        if (ready is null)
            return;
        loads.Remove(ready);
        var source = Scenes.At(ready.BuildIndex)!;
        try
        {
            Replace(ready.Prepared!, ready.BuildIndex, source.Name);
            ready.Complete();
        }
        catch (Exception ex)
        {
            ready.Fail($"Scene {ready.BuildIndex} (\"{source.Name}\") cannot be built: {ex.Message}");
        }
    }

    private void Replace(IPreparedScene prepared, int buildIndex, string name)
    {
        var next = new Scene(this, buildIndex, name);
        prepared.Populate(next);
        ActiveScene.TearDown();
        ActiveScene = next;
        Services.Find<ArSession>()?.OnSceneLoaded(next);
    }

    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
