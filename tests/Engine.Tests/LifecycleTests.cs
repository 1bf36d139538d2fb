/*
 * Pins down the order in which the runtime calls a component's hooks. HookRecorder components
 * write "label:hook" into one shared journal and can run an action inside a hook, which is how the
 * tests hide, show, create or destroy objects in the middle of a frame. Each test loads a scene,
 * runs a few ticks and compares the whole journal, so an extra or missing call fails as surely as
 * a wrong order. Most comparisons drop the ":Fixed" entries, because those depend on elapsed time
 * and not on the order under test.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly List<string> journal = [];

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Start_runs_after_whatever_the_instantiating_code_did_in_the_same_step()
    {
        // The factory runs at each instantiation, and its unnamed object appears in the journal as
        // "Made", the template's name.
        var template = new CodeTemplate("Made", () =>
        {
            var o = new SceneObject();
            o.AddComponent(new HookRecorder { Journal = journal, StartAction = r => journal.Add($"start sees {r.Owner.Tag}") });
            return o;
        });
        fixture.Load(s => s.Add(new SceneObject("Maker")).AddComponent(new HookRecorder
        {
            Label = "maker",
            Journal = journal,
            StartAction = r =>
            {
                var made = r.Instantiate(template);
                made.Tag = "configured";
                journal.Add("maker configured it");
            },
        }));

        fixture.Frames(2);

        // The maker's Start runs in the first frame, but the made object's Enable and Start wait
        // for the second. By then the tag is set, so its Start reads "configured".
        Assert.Equal(
            ["maker:Enable", "maker:Start", "maker configured it", "maker:Update",
             "Made:Enable", "Made:Start", "start sees configured", "maker:Update", "Made:Update"],
            journal.Where(j => !j.EndsWith(":Fixed")));
    }

    [Fact]
    public void Hooks_follow_the_documented_order_through_hiding_showing_and_destruction()
    {
        SceneObject o = null!;
        fixture.Load(s => o = s.Add(new SceneObject("O")).AddComponent(new HookRecorder { Journal = journal }).Owner);

        fixture.Tick(delta: 0.01f);
        o.SetActive(false);
        fixture.Tick(delta: 0.01f);
        o.SetActive(true);
        fixture.Tick(delta: 0.01f);
        fixture.Scene.Destroy(o);
        fixture.Tick(delta: 0.01f);

        // Showing the object again brings Enable but no second Start. Destroy does not act at once
        // either: the object still gets the last tick's Update, and Disable and Destroy follow it.
        Assert.Equal(
            ["O:Enable", "O:Start", "O:Update", "O:Disable", "O:Enable", "O:Update", "O:Fixed", "O:Update", "O:Disable", "O:Destroy"],
            journal);
        Assert.False(SceneObject.Exists(o));
    }

    [Fact]
    public void A_component_of_an_inactive_object_starts_when_the_object_is_first_shown()
    {
        SceneObject o = null!;
        fixture.Load(s =>
        {
            o = s.Add(new SceneObject("O"));
            o.AddComponent(new HookRecorder { Journal = journal });
            // Hidden before the first tick, the component has had no Enable yet, so the journal
            // must stay empty, without even a Disable.
            o.SetActive(false);
        });

        fixture.Frames(3);
        Assert.Empty(journal);
        o.SetActive(true);
        fixture.Tick(delta: 0.01f);

        Assert.Equal(["O:Enable", "O:Start", "O:Update"], journal.Where(j => !j.EndsWith(":Fixed")));
    }

    [Fact]
    public void A_component_hidden_by_an_earlier_start_in_the_same_frame_starts_when_it_is_shown()
    {
        SceneObject screen = null!;
        fixture.Load(s =>
        {
            s.Add(new SceneObject("Loader")).AddComponent(new HookRecorder { Journal = journal, StartAction = r => r.FindObject("Screen")!.SetActive(false) });
            screen = s.Add(new SceneObject("Screen"));
            screen.AddComponent(new HookRecorder { Journal = journal });
        });

        fixture.Tick(delta: 0.01f);
        // Drops the first frame's entries, so that what follows shows only what the second showing
        // brings.
        journal.Clear();
        screen.SetActive(true);
        fixture.Tick(delta: 0.01f);

        // Screen's Start appears here, which proves that it was held back in the first frame and
        // not lost. It also comes before any Update of this frame.
        Assert.Equal(["Screen:Enable", "Screen:Start", "Loader:Update", "Screen:Update"], journal.Where(j => !j.EndsWith(":Fixed")));
    }

    [Fact]
    public void A_component_hidden_and_shown_again_by_enable_hooks_before_its_start_is_enabled_again_and_starts()
    {
        fixture.Load(s =>
        {
            // B must be added first, because the hooks of A and C reach it as Roots[0].
            s.Add(new SceneObject("B")).AddComponent(new HookRecorder { Journal = journal });
            s.Add(new SceneObject("A")).AddComponent(new HookRecorder { Journal = journal, EnableAction = r => r.Scene.Roots[0].SetActive(false) });
            s.Add(new SceneObject("C")).AddComponent(new HookRecorder { Journal = journal, EnableAction = r => r.Scene.Roots[0].SetActive(true) });
        });

        fixture.Tick(delta: 0.01f);

        // A's hook disables B at once and C's enables it again, all before any Start. B therefore
        // has two Enable entries but one Start, and keeps its place at the head of the order.
        Assert.Equal(
            ["B:Enable", "A:Enable", "B:Disable", "C:Enable", "B:Enable", "B:Start", "A:Start", "C:Start", "B:Update", "A:Update", "C:Update"],
            journal.Where(j => !j.EndsWith(":Fixed")));
    }

    [Fact]
    public void A_failing_hook_is_logged_with_its_object_and_the_others_still_run()
    {
        fixture.Load(s =>
        {
            // Bad stands before Good, so an exception that ended the round of updates would keep
            // Good from its own.
            s.Add(new SceneObject("Bad")).AddComponent(new HookRecorder { Journal = journal, UpdateAction = _ => throw new InvalidOperationException("boom") });
            s.Add(new SceneObject("Good")).AddComponent(new HookRecorder { Journal = journal });
        });

        fixture.Tick(delta: 0.01f);

        Assert.Contains("Good:Update", journal);
        Assert.Equal(["HookRecorder on \"Bad\": boom"], fixture.Log.Errors);
    }

    [Fact]
    public void Objects_added_and_destroyed_during_a_hook_do_not_disturb_the_frame()
    {
        fixture.Load(s =>
        {
            s.Add(new SceneObject("A")).AddComponent(new HookRecorder
            {
                Journal = journal,
                UpdateAction = r =>
                {
                    r.Destroy(r.FindObject("B"));
                    r.Scene.Add(new SceneObject("C")).AddComponent(new HookRecorder { Journal = journal });
                    // Clears the action so that it happens once; otherwise the second frame would
                    // add another C.
                    r.UpdateAction = null;
                },
            });
            s.Add(new SceneObject("B")).AddComponent(new HookRecorder { Journal = journal });
        });

        fixture.Tick(delta: 0.01f);
        fixture.Tick(delta: 0.01f);

        // B is destroyed during A's Update yet still has its own Update in that frame, and leaves
        // after it. C, added in the same hook, gets its first call in the second frame.
        Assert.Equal(
            ["A:Enable", "B:Enable", "A:Start", "B:Start", "A:Update", "B:Update", "B:Disable", "B:Destroy",
             "C:Enable", "C:Start", "A:Update", "C:Update"],
            journal.Where(j => !j.EndsWith(":Fixed")));
    }
}
