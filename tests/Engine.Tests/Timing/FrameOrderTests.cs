/*
 * Pins down the order in which a frame runs its moments: starts, physics steps, updates, resumed
 * routines, late updates, end-of-frame routines and finally destruction. Components write each
 * moment to a shared journal, which the tests clear between frames and compare as an exact
 * sequence. A separate test counts physics steps for frames of different lengths. The frame time
 * chosen for each test matters, since it decides how many physics steps fall into a frame.
 */
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Engine.Tests.Timing;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Journal = new();
        public string Id = "";

        private void Note(string moment) => Journal.Add($"{Id}.{moment}");

        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start()
        {
            Note("Start");
            // The routine runs up to its first yield inside this call, which is why
            // "Routine.Begin" directly follows "Start" for the same component.
            StartRoutine(Body());
        }

        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");

        /// <summary>
        /// Each note after a yield shows where that wait resumes: NextFrame between Update and
        /// LateUpdate of the following frame, EndOfFrame after that frame's LateUpdate.
        /// </summary>
        private IEnumerator<Wait> Body()
        {
            Note("Routine.Begin");
            yield return Wait.NextFrame;
            Note("Routine.NextFrame");
            yield return Wait.EndOfFrame;
            Note("Routine.EndOfFrame");
        }
    }

    [Fact]
    public void Moments_of_two_components_follow_the_documented_order()
    {
        using var t = new TestRuntime(0.02f); // one physics step per frame
        var journal = new List<string>();
        var obj = t.Make("Pair");
        obj.AddComponent(new Recorder { Id = "A", Journal = journal });
        obj.AddComponent(new Recorder { Id = "B", Journal = journal });
        // AddComponent runs Awake and OnEnable before it returns, so A finishes both before B is
        // added. Start is left to the first frame.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, journal);

        journal.Clear();
        t.Host.Frame();
        Assert.Equal(new[]
        {
            "A.Start", "A.Routine.Begin", "B.Start", "B.Routine.Begin",
            "A.FixedUpdate", "B.FixedUpdate",
            "A.Update", "B.Update",
            "A.LateUpdate", "B.LateUpdate",
        }, journal);

        journal.Clear();
        t.Host.Frame();
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "B.FixedUpdate",
            "A.Update", "B.Update",
            "A.Routine.NextFrame", "B.Routine.NextFrame",
            "A.LateUpdate", "B.LateUpdate",
            "A.Routine.EndOfFrame", "B.Routine.EndOfFrame",
        }, journal);

        journal.Clear();
        t.Runtime.Destroy(obj);
        Assert.Empty(journal); // destroys wait for the end of the frame
        t.Host.Frame();
        // The frame that destroys the object still runs its moments in full. Both components are
        // then disabled before either gets OnDestroy.
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
            "A.OnDisable", "B.OnDisable", "A.OnDestroy", "B.OnDestroy",
        }, journal);
        Assert.True(obj.IsDestroyed);
        journal.Clear();
        t.Host.Frames(2);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_before_its_first_update()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        var spawner = t.Make("Spawner").AddComponent<Spawner>();
        spawner.Journal = journal;
        t.Host.Frame();
        // The new component wakes at once inside the spawner's Update, but gets neither Start nor
        // Update in that frame.
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable" }, journal);
        journal.Clear();
        t.Host.Frame();
        Assert.Equal("spawned.Start", journal[0]);
        // Only the presence of Update is checked, because at 1/60 s a frame may or may not hold a
        // physics step, which would shift its position.
        Assert.Contains("spawned.Update", journal);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        private bool done;

        protected override void Update()
        {
            // Without this guard each frame would spawn another object and mix its entries into
            // the journal.
            if (done)
            {
                return;
            }
            done = true;
            new SceneObject(Runtime, "Spawned").AddComponent(new Recorder { Id = "spawned", Journal = Journal });
        }
    }

    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.02f, 1)]
    [InlineData(0.1f, 5)]
    [InlineData(2f, 8)] // a frame is clamped to a third of a second and the steps are capped
    public void PhysicsStepsPerFrameFollowTheFixedStep(float frame, int expectedStepsAfterWarmup)
    {
        using var t = new TestRuntime(frame);
        var counter = t.Make("Counter").AddComponent<StepCounter>();
        t.Host.Frame(); // Start runs before the first physics step
        // The warm-up frame is left out of the count.
        counter.Steps = 0;
        t.Host.Frames(3);
        var perFrame = counter.Steps / 3.0;
        // The margin allows one step more or less over three frames. At 1/60 s a frame holds 0.83
        // steps of 0.02 s, so three frames give 2 or 3 steps, an average of 0.67 or 1. At 2 s the
        // clamp leaves about 16 steps, which the cap cuts to 8.
        Assert.InRange(perFrame, expectedStepsAfterWarmup - 0.34, expectedStepsAfterWarmup + 0.34);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected override void FixedUpdate()
        {
            // During a physics step deltaTime reads the fixed step, not the frame time. A failed
            // check throws before the increment, so that step is not counted.
            Assert.Equal(0.02f, Time.deltaTime);
            Steps++;
        }
    }
}
