using PageLife.Engine;

#pragma warning disable CS0649 // settings are filled from the scene file by name

namespace PageLife.App;

/// <summary>
/// The app's scene switcher: a short wait, the loading screen with progress up to 90, a jump to 100 held for one
/// second, then the new scene replaces the current one. Also answers the back key and passes quit and links through.
/// </summary>
public sealed class LoadLevelManager : Component
{
    private SceneObject? loadingLevelScreen;
    private Slider? slider;

    /// <summary>Heading in the scene editor: "Autstar dla sceny o podanym ID"; hint: "Ładuje automatycznie scenę o ID wpisanym poniżej".</summary>
    private bool AutoStart;

    /// <summary>Hint in the scene editor: "Numer sceny do której ma przenieść autostart".</summary>
    private int AutoStart_number;

    /// <summary>Hint in the scene editor: "Opóźnienie ładowania".</summary>
    private bool load_deley;

    private float load_deley_time;
    private ISceneLoadHandle? async;

    /// <summary>Heading in the scene editor: "Powrót do poprzedniej sceny jeśli -1 to zamyka aplikacje".</summary>
    private int back_scene_index;

    private int scene_index;

    // The component has room for one load; a request while one runs is refused and the running load goes on.
    private Routine? loading;

    /// <summary>Starts the loading task for a build index and returns at once; refused while a load is in flight.</summary>
    public void LoadLevel(int level) => BeginLoad(level);

    /// <summary>Asks the platform to quit the app.</summary>
    public void QuitApp() => Services.App.Quit();

    /// <summary>Hands an address unchanged to the platform's link opener, which lets only a safe web address through to the browser.</summary>
    public void openURL(string url) => Services.Links.Open(url);

    /// <inheritdoc />
    protected override void OnStart()
    {
        scene_index = Scene.BuildIndex;
        loadingLevelScreen?.SetActive(false);
        if (AutoStart)
            BeginLoad(AutoStart_number);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!Runtime.Input.BackPressed)
            return;
        if (scene_index > 0 && back_scene_index != -1)
            BeginLoad(back_scene_index);
        else
            Services.App.Quit();
    }

    private void BeginLoad(int lvl)
    {
        if (loading is { IsFinished: false })
            return;
        loading = StartRoutine(LoadScreen(lvl));
    }

    private IEnumerable<Wait> LoadScreen(int lvl)
    {
        yield return Wait.Seconds(load_deley ? load_deley_time : 0.05f);
        loadingLevelScreen?.SetActive(true);
        var loader = Services.Find<ISceneLoader>() ?? new RuntimeSceneLoader(Runtime);
        async = loader.LoadSceneAsync(lvl);
        async.AllowSceneActivation = false;
        while (true)
        {
            if (async.IsDone)
                yield break;
            if (async.Failed)
            {
                Log.Error(async.Error);
                loadingLevelScreen?.SetActive(false);
                yield break;
            }
            slider?.Value = async.Progress * 100f;
            if (async.Progress == 0.9f)
            {
                slider?.Value = 100f;
                yield return Wait.Seconds(1f);
                async.AllowSceneActivation = true;
            }
            yield return Wait.NextFrame;
        }
    }
}
