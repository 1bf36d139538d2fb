/*
 * Pins down what one frame does and in which order, by ticking a runtime with chosen time steps. A
 * counting component records how many fixed steps ran and which step each hook saw, while hook
 * recorders and tasks write into a shared journal whose order is then compared. Loading a scene
 * comes first in each test, as the components run only through later ticks.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly List<string> journal = [];

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each row gives frame lengths and the fixed steps expected in each frame. The numbers fit a
    /// step of 0.02 s: 0.05 runs 2 and leaves 0.01, then 0.01 + 0.05 = 0.06 runs 3. With 0.01, 0.03
    /// and 0, the first frame is too short, the second reaches 0.04 and runs 2, and the last adds
    /// nothing.
    /// </summary>
    public static TheoryData<float[], int[]> Steps => new()
    {
        { [1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60], [0, 1, 1, 1, 1, 1] },
        { [0.02f, 0.02f, 0.02f], [1, 1, 1] },
        { [0.05f, 0.05f], [2, 3] },
        { [0.01f, 0.03f, 0f], [0, 2, 0] },
        // A stall runs at most eight steps and drops the rest, so the next frames are not swamped.
        { [1f, 0.02f, 0.3f], [8, 1, 8] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Fixed_steps_come_from_an_accumulator_with_a_catch_up_cap(float[] deltas, int[] expected)
    {
        var counter = new FixedCounter();
        fixture.Load(s => s.Add(new SceneObject("C")).AddComponent(counter));

        // Lazy: the ticks run only while the comparison below enumerates this query. Enumerating
        // it a second time would tick again, and checking Deltas before it would look at an empty
        // list.
        var counts = deltas.Select(d =>
        {
            var before = counter.Count;
            fixture.Tick(delta: d);
            return counter.Count - before;
        });

        Assert.Equal(expected, counts);
        Assert.All(counter.Deltas, d => Assert.Equal(FrameTime.FixedStep, d));
    }

    [Fact]
    public void Game_time_is_the_sum_of_the_frame_steps_and_components_see_each_frames_step()
    {
        var counter = new FixedCounter();
        fixture.Load(s => s.Add(new SceneObject("C")).AddComponent(counter));

        fixture.Tick(delta: 0.1f);
        fixture.Tick(delta: 0.25f);

        Assert.Equal([0.1f, 0.25f], counter.FrameDeltas);
        Assert.Equal(0.35, fixture.Runtime.Time.Time, 6);
        Assert.Equal(2, fixture.Runtime.Time.FrameCount);
        // A negative, NaN or infinite step throws before the frame is counted, so FrameCount is
        // still 2 afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Tick(delta: -0.01f));
        Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Tick(delta: float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Tick(delta: float.PositiveInfinity));
        Assert.Equal(2, fixture.Runtime.Time.FrameCount);
    }

    [Fact]
    public void One_frame_runs_starts_fixed_steps_updates_tasks_and_destruction_in_that_order()
    {
        HookRecorder recorder = null!;
        fixture.Load(s => recorder = s.Add(new SceneObject("R")).AddComponent(new HookRecorder { Journal = journal }));
        // The task runs up to its first yield inside StartRoutine, so "task begins" comes before
        // the fixed step. Destroy only marks the owner: it still gets its fixed step and update,
        // and goes at the end of the frame, before the task can resume.
        recorder.StartAction = r =>
        {
            r.StartRoutine(Task());
            r.Destroy(r.Owner);
        };

        fixture.Tick(delta: 0.02f);

        Assert.Equal(["R:Enable", "R:Start", "task begins", "R:Fixed", "R:Update", "R:Disable", "R:Destroy"], journal);

        IEnumerable<Wait> Task()
        {
            journal.Add("task begins");
            yield return Wait.NextFrame;
            journal.Add("task resumed");
        }
    }

    [Fact]
    public async Task A_finished_request_resumes_its_task_between_the_updates_and_destruction()
    {
        using var server = new LoopbackServer().Map("/a", Reply.Text("hi"));
        HookRecorder recorder = null!;
        fixture.Load(s => recorder = s.Add(new SceneObject("R")).AddComponent(new HookRecorder { Journal = journal }));
        // Gets Enable and Start over with, so that the frame under test holds only an update and
        // the resumed task.
        fixture.Tick();
        var request = fixture.Web.Get(server.Url("/a"));
        recorder.StartRoutine(Resume());
        // Completion ends when the network work does, but IsDone turns true only within a tick.
        // Waiting here makes sure the answer is ready for the next one.
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        journal.Clear();

        Assert.False(request.IsDone);
        fixture.Tick(delta: 0.01f);

        Assert.Equal(["R:Update", "resumed with hi"], journal.Where(j => !j.EndsWith(":Fixed")));

        IEnumerable<Wait> Resume()
        {
            yield return Wait.For(request);
            journal.Add($"resumed with {request.Text}");
        }
    }

    private sealed class FixedCounter : Component
    {
        public int Count { get; private set; }

        public List<float> Deltas { get; } = [];

        public List<float> FrameDeltas { get; } = [];

        protected internal override void OnFixedUpdate()
        {
            Count++;
            Deltas.Add(Time.DeltaTime);
        }

        protected internal override void OnUpdate() => FrameDeltas.Add(Time.DeltaTime);
    }
}
