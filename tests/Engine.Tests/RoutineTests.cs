/*
 * Checks when routines step, wait, stop and fail under the frame loop. A fixture holds one scene
 * with a Host component; tests start iterator methods on it, advance frames by hand and compare
 * the journal those iterators write. The order and number of journal entries show in which frame
 * each step ran, so an added or removed tick changes the expected lists.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly List<string> journal = [];
    private HookRecorder host = null!;

    public RoutineTests()
    {
        fixture.Load(s => host = s.Add(new SceneObject("Host")).AddComponent(new HookRecorder()));
        // One frame passes before each test, so the host is already part of the running scene when
        // its first routine starts.
        fixture.Tick();
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_first_step_runs_at_once_and_a_wait_of_seconds_ends_in_the_first_frame_that_reaches_it()
    {
        host.StartRoutine(Steps());
        Assert.Equal(["begin"], journal);

        // The 60th frame is the first to reach one second, so a fixture frame lasts 1/60 s; 59
        // frames must not be enough.
        fixture.Frames(59);
        Assert.Equal(["begin"], journal);
        fixture.Tick();
        Assert.Equal(["begin", "after 1 s"], journal);
        fixture.Tick();
        Assert.Equal(["begin", "after 1 s", "next frame"], journal);
        Assert.Equal(0, fixture.Runtime.Routines.Count);

        IEnumerable<Wait> Steps()
        {
            journal.Add("begin");
            yield return Wait.Seconds(1);
            journal.Add("after 1 s");
            yield return Wait.NextFrame;
            journal.Add("next frame");
        }
    }

    [Fact]
    public void Several_tasks_of_one_component_interleave_at_their_waits()
    {
        host.StartRoutine(Counting("a", 3));
        host.StartRoutine(Counting("b", 2));
        fixture.Frames(3);

        // Each start writes its first entry at once, a0 then b0. The first frame adds a1 and b1,
        // the second adds a2 while b ends, and the third lets a end without an entry.
        Assert.Equal(["a0", "b0", "a1", "b1", "a2"], journal);
    }

    [Fact]
    public void No_wait_ends_in_the_frame_it_began_in()
    {
        host.UpdateAction = h =>
        {
            // Clears itself first, so the routine starts in one update only. Starting it in the
            // middle of a frame tests that even a wait of zero seconds lasts until the next one.
            h.UpdateAction = null;
            h.StartRoutine(ZeroWait());
        };
        fixture.Tick();
        Assert.Equal(["begin"], journal);
        fixture.Tick();
        Assert.Equal(["begin", "resumed"], journal);

        IEnumerable<Wait> ZeroWait()
        {
            journal.Add("begin");
            yield return Wait.Seconds(0);
            journal.Add("resumed");
        }
    }

    // Hiding stops the task at once; a destruction is carried out at the end of the frame, after that frame's step.
    [Theory]
    [InlineData("destroyed", 4)]
    [InlineData("hidden", 3)]
    [InlineData("parent hidden", 3)]
    public void A_task_stops_with_its_owner_object_and_runs_its_cleanup(string ending, int ticks)
    {
        var parent = fixture.Scene.Add(new SceneObject("Parent"));
        // Puts the host under a parent, so that hiding the parent makes the host inactive without
        // touching it directly.
        host.Owner.SetParent(parent);
        // The start writes one tick and the two frames below two more, which makes 3. Destruction
        // lets the step of its own frame run, hence 4.
        var routine = host.StartRoutine(Forever());
        fixture.Frames(2);

        switch (ending)
        {
            case "destroyed": fixture.Scene.Destroy(host.Owner); break;
            case "hidden": host.Owner.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        fixture.Frames(2);
        // Showing the objects again must not revive the stopped routine; the frames after it add
        // nothing to the journal.
        host.Owner.SetActive(true);
        parent.SetActive(true);
        fixture.Frames(2);

        Assert.True(routine.IsFinished);
        Assert.Equal([.. Enumerable.Repeat("tick", ticks), "finally"], journal);
    }

    [Fact]
    public void A_task_begun_while_its_object_is_destroyed_stops_with_it()
    {
        var destroyer = fixture.Scene.Add(new SceneObject("Late")).AddComponent(new Restarter(() => Forever()));
        fixture.Tick();

        // The routine begins inside OnDestroy, when the object is already going away. Its first
        // step still runs at once, giving one tick, and then it is stopped with its cleanup.
        fixture.Scene.Destroy(destroyer.Owner);
        fixture.Frames(3);

        var started = destroyer.Started;
        Assert.NotNull(started);
        Assert.True(started.IsFinished);
        Assert.Equal(["tick", "finally"], journal);
        Assert.Equal(0, fixture.Runtime.Routines.Count);
    }

    [Fact]
    public void A_task_cannot_begin_on_an_inactive_object_and_a_failing_step_is_logged()
    {
        host.Owner.SetActive(false);
        var refused = host.StartRoutine(Counting("x", 1));
        // A refused start gives back a routine that is already finished, and one logged error,
        // rather than null or an exception.
        Assert.True(refused.IsFinished);
        Assert.Contains("cannot begin a task while its object is inactive", Assert.Single(fixture.Log.Errors));
        host.Owner.SetActive(true);
        fixture.Log.Clear();

        var failing = host.StartRoutine(Failing());
        fixture.Tick();

        Assert.True(failing.IsFinished);
        Assert.Equal(["HookRecorder on \"Host\": the data has no such member"], fixture.Log.Errors);

        static IEnumerable<Wait> Failing()
        {
            // Yields first so that the exception comes from a step of the frame loop and not from
            // within StartRoutine.
            yield return Wait.NextFrame;
            throw new KeyNotFoundException("the data has no such member");
        }
    }

    /// <summary>
    /// Writes before each wait, so the routine needs one more frame after its last entry to run off
    /// the end.
    /// </summary>
    private IEnumerable<Wait> Counting(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            journal.Add($"{name}{i}");
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Never ends by itself. The finally block runs only when the stopped routine's iterator is
    /// disposed, so its entry proves that stopping does so.
    /// </summary>
    private IEnumerable<Wait> Forever()
    {
        try
        {
            while (true)
            {
                journal.Add("tick");
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            journal.Add("finally");
        }
    }

    /// <summary>
    /// Takes a function rather than a ready sequence, so the iterator is made only when OnDestroy
    /// runs; Started is null until then.
    /// </summary>
    private sealed class Restarter(Func<IEnumerable<Wait>> steps) : Component
    {
        public Routine? Started { get; private set; }

        protected internal override void OnDestroy() => Started = StartRoutine(steps());
    }
}
