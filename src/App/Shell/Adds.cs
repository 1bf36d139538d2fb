using PageLife.Engine;

#pragma warning disable CS0649 // settings are filled from the scene file by name

namespace PageLife.App;

/// <summary>
/// The splash: shows one advertisement picked at random, fills a slider with the seconds since start, and after five
/// seconds asks the scripts holder's loader for scene 3.
/// </summary>
public sealed class Adds : Component
{
    private SceneObject[]? ads;
    private Slider? slider;
    private float time;

    /// <summary>Shows one advertisement and hides all the others.</summary>
    public void show_random()
    {
        var entries = ads ?? [];
        var n = entries.Length;
        // A floating-point draw taken to the nearest integer: the first and last entries own half an interval each.
        var r = Services.Random.Range(0, n - 1);
        var k = Numbers.RoundHalfToEven(r);
        for (var i = 0; i < n; i++)
            entries[i].SetActive(i == k);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        show_random();
        StartRoutine(time_deley());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        time += Time.DeltaTime;
        slider?.Value = time;
    }

    private IEnumerable<Wait> time_deley()
    {
        yield return Wait.Seconds(5f);
        ScriptsHolder.Find<LoadLevelManager>(this)?.LoadLevel(3);
    }
}
