/*
 * Drives the scene graph and the clock through a HeadlessHost, without a window. A test describes
 * its scene in a delegate held by a BuildList, starts the host, advances it with Step, Frames or
 * Run, and then compares counters or an ordered journal with what the engine should have done.
 * Probe serves the scene tests as the recorder of callbacks; the time tests use small private
 * behaviours that count physics steps and finished waits. Ids, journals and settings are assigned
 * after AddComponent, which works because Awake and Start run only after the build delegate has
 * returned.
 */
using System.Collections;
using System.Numerics;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.Time;

namespace Redline.Tests.Core;

/// <summary>A shared record of calls (a class, so copies share it rather than copy it as they do lists).</summary>
public sealed class Journal : List<string> { }

/// <summary>Records what the engine called on it, in order, into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// May stay null: the callbacks then write nothing, and only the counters move.
    /// </summary>
    public Journal? Journal;
    public string Id = "";
    public int Updates, FixedUpdates;
    public SceneObject? Partner;          // a reference the copy must remap when it points inside
    public Probe? PartnerProbe;
    public SceneObject[] Parts = Array.Empty<SceneObject>();
    public List<SceneObject> PartList = new();
    public SceneObject? SpawnOnAwake;     // a template copied while this behaviour is created
    public string? FoundAfterSpawn;

    /// <summary>
    /// Writes its own entry before spawning, so the journal shows whether the copy's Awake ran
    /// inside Instantiate. The tag search follows in the same call, so FoundAfterSpawn is set only
    /// if the copy can be found before this Awake returns.
    /// </summary>
    protected override void Awake()
    {
        Journal?.Add(Id + ":awake");
        if (SpawnOnAwake != null)
        {
            Engine.Instantiate(SpawnOnAwake, Vector3.Zero, Quaternion.Identity);
            FoundAfterSpawn = Engine.FindWithTag("Spawned")?.Name;
        }
    }
    protected override void Start() => Journal?.Add(Id + ":start");
    protected override void Update() { if (Updates++ == 0) Journal?.Add(Id + ":update"); }
    /// <summary>
    /// Only the first call is journalled, though each one is counted. A 0.05 s frame runs two
    /// physics steps yet leaves a single ":fixed" entry, which keeps the expected lists independent
    /// of the step count.
    /// </summary>
    protected override void FixedUpdate() { if (FixedUpdates++ == 0) Journal?.Add(Id + ":fixed"); }
}

public class SceneGraphTests
{
    /// <summary>
    /// Registers one scene at index 0 and starts it. On return visible objects have had Awake, but
    /// Start waits for the first frame.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build, string name = "s")
    {
        var h = new HeadlessHost(new BuildList().Add(name, build));
        h.Start(0);
        return h;
    }

    [Fact]
    public void Copy_made_while_created_is_created_at_once_and_found_by_tag()
    {
        var journal = new Journal();
        // Built with new and never added to a scene, so the engine neither ticks it nor finds it
        // by tag; a hit for "Spawned" can only be the copy.
        var template = new SceneObject("car") { Tag = "Spawned" };
        template.AddComponent<Probe>().Id = "copy";
        var h = Host(s =>
        {
            var spawner = s.CreateObject("spawner").AddComponent<Probe>();
            spawner.Id = "spawner"; spawner.Journal = journal; spawner.SpawnOnAwake = template;
            // Must be set before the spawner's Awake copies the template, or the copy would carry
            // a null journal and "copy:awake" would be missing.
            template.GetComponent<Probe>()!.Journal = journal;
        });
        var spawner = h.Engine.Find("spawner")!.GetComponent<Probe>()!;
        Assert.Equal("car", spawner.FoundAfterSpawn);
        Assert.Equal(new[] { "spawner:awake", "copy:awake" }, journal);
        // The template itself never ticks.
        h.Frames(3);
        Assert.Equal(0, template.GetComponent<Probe>()!.Updates);
        Assert.True(h.Engine.FindWithTag("Spawned")!.GetComponent<Probe>()!.Updates > 0);
    }

    [Fact]
    public void Starts_run_before_the_first_tick_and_hierarchy_order_holds()
    {
        var journal = new Journal();
        var h = Host(s =>
        {
            var a = s.CreateObject("a").AddComponent<Probe>(); a.Id = "a"; a.Journal = journal;
            var b = a.SceneObject.CreateChild("b").AddComponent<Probe>(); b.Id = "b"; b.Journal = journal;
            var c = s.CreateObject("c").AddComponent<Probe>(); c.Id = "c"; c.Journal = journal;
        });
        h.Step(0.05f);
        // Each phase passes through all three objects before the next begins, and within one frame
        // the physics ticks come before Update.
        Assert.Equal(new[]
        {
            "a:awake", "b:awake", "c:awake",
            "a:start", "b:start", "c:start",
            "a:fixed", "b:fixed", "c:fixed",
            "a:update", "b:update", "c:update",
        }, journal);
    }

    [Fact]
    public void Hidden_objects_get_no_ticks_are_not_found_and_start_when_shown()
    {
        var journal = new Journal();
        var h = Host(s =>
        {
            var parent = s.CreateObject("parent");
            parent.Tag = "T";
            var p = parent.CreateChild("child").AddComponent<Probe>(); p.Id = "child"; p.Journal = journal;
            p.SceneObject.Tag = "T";
            // Only the parent is switched off; the child is hidden through it. As this happens
            // within the build, the child has not had Awake yet and must not get it while hidden.
            parent.SetActive(false);
        });
        h.Frames(5);
        Assert.Empty(journal);
        // Parent and child both carry "T", so null here means that neither is found.
        Assert.Null(h.Engine.FindWithTag("T"));
        Assert.Null(h.Engine.Find("child"));
        Assert.Empty(h.Engine.FindAllWithTag("T"));

        var parent = h.Engine.ActiveScene.Roots.Single(r => r.Name == "parent");
        Assert.NotNull(parent.FindChild("child")); // child search sees hidden objects
        parent.SetActive(true);
        // Awake runs inside SetActive itself, while Start waits for the next frame.
        Assert.Equal(new[] { "child:awake" }, journal);
        h.Step(0.05f);
        Assert.Equal(new[] { "child:awake", "child:start", "child:fixed", "child:update" }, journal);
        Assert.Equal(2, h.Engine.FindAllWithTag("T").Count);

        parent.SetActive(false);
        var probe = parent.FindChild("child")!.GetComponent<Probe>()!;
        int before = probe.Updates;
        h.Frames(3);
        Assert.Equal(before, probe.Updates);
    }

    [Fact]
    public void Copy_remaps_internal_references_and_keeps_outside_ones()
    {
        // Not a child of root, so it is no part of what gets copied, and references to it must
        // stay as they are.
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var wheel = root.CreateChild("wheel");
        var probe = root.AddComponent<Probe>();
        var wheelProbe = wheel.AddComponent<Probe>();
        probe.Partner = wheel; probe.PartnerProbe = wheelProbe;
        // Mixes an inside and an outside reference, so the copy has to decide element by element:
        // index 0 is remapped, index 1 is kept.
        probe.Parts = new[] { wheel, outside };
        probe.PartList = new List<SceneObject> { wheel };
        var h = Host(_ => { });
        var copy = h.Engine.Instantiate(root, new Vector3(1, 2, 3), Quaternion.Identity);
        var cp = copy.GetComponent<Probe>()!;
        var copyWheel = copy.FindChild("wheel")!;
        Assert.NotSame(wheel, copyWheel);
        Assert.Same(copyWheel, cp.Partner);
        Assert.Same(copyWheel.GetComponent<Probe>(), cp.PartnerProbe);
        Assert.Same(copyWheel, cp.Parts[0]);
        Assert.Same(outside, cp.Parts[1]);
        // The array and the list must be new objects too; remapping inside a shared one would
        // redirect the template's own references to the copy.
        Assert.NotSame(probe.Parts, cp.Parts);
        Assert.Same(copyWheel, cp.PartList[0]);
        Assert.NotSame(probe.PartList, cp.PartList);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // The template is unchanged.
        Assert.Same(wheel, probe.Partner);
    }

    [Fact]
    public void Destroyed_objects_leave_searches_at_once()
    {
        var h = Host(s => { s.CreateObject("x").Tag = "X"; });
        var x = h.Engine.FindWithTag("X")!;
        h.Engine.Destroy(x);
        // Checked with no frame in between: a destroyed object is hidden from searches by Destroy
        // itself. The scene's Roots are examined only after a step.
        Assert.Null(h.Engine.FindWithTag("X"));
        Assert.Null(h.Engine.Find("x"));
        h.Step();
        Assert.DoesNotContain(x, h.Engine.ActiveScene.Roots);
    }

    [Fact]
    public void Scene_load_replaces_everything_but_kept_objects()
    {
        var builds = new BuildList()
            .Add("one", s => { s.CreateObject("gone"); s.CreateObject("kept").AddComponent<Probe>(); })
            .Add("two", s => s.CreateObject("fresh"));
        var h = new HeadlessHost(builds).Start("one");
        var kept = h.Engine.Find("kept")!;
        h.Engine.KeepAcrossLoads(kept);
        Assert.True(h.Engine.LoadScene("two"));
        Assert.NotNull(h.Engine.Find("gone")); // replaced at the end of the frame, not before
        h.Step();
        Assert.Equal("two", h.Engine.ActiveScene.Name);
        // The index is the position in the BuildList, counted from zero, so the second scene has
        // 1.
        Assert.Equal(1, h.Engine.ActiveScene.BuildIndex);
        Assert.Null(h.Engine.Find("gone"));
        Assert.NotNull(h.Engine.Find("fresh"));
        // The same instance must survive, not a rebuilt one, and the tick count below shows that
        // it still runs in the new scene.
        Assert.Same(kept, h.Engine.Find("kept"));
        int ticks = kept.GetComponent<Probe>()!.Updates;
        h.Step();
        Assert.True(kept.GetComponent<Probe>()!.Updates > ticks);
    }

    /// <summary>
    /// The list holds one scene, at index 0, so 5 lies past its end and -1 before its start.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void Loading_a_scene_that_does_not_exist_is_refused(int index)
    {
        var h = Host(s => s.CreateObject("here"));
        Assert.False(h.Engine.LoadScene(index));
        Assert.False(h.Engine.LoadScene("nowhere"));
        // The asynchronous form reports the refusal through a handle that is already done and
        // failed, so a caller polling IsDone does not wait forever.
        var load = h.Engine.LoadSceneAsync(index);
        Assert.True(load.IsDone);
        Assert.True(load.Failed);
        // A frame is run because loads take effect at a frame's end; only then does finding "here"
        // show that nothing was queued.
        h.Step();
        Assert.NotNull(h.Engine.Find("here"));
    }
}

public class TimeTests
{
    private sealed class Waiter : Behaviour
    {
        public int SecondsWaits, FrameWaits;
        /// <summary>
        /// One Wait object is yielded over and over, so its half second has to begin afresh at each
        /// yield.
        /// </summary>
        private readonly Wait _wait = new(0.5f);
        protected override void Start()
        {
            StartRoutine(Seconds());
            StartRoutine(Frames());
        }
        /// <summary>
        /// The counter rises after the yield, so it counts finished waits and not those under way.
        /// </summary>
        private IEnumerator Seconds() { while (true) { yield return _wait; SecondsWaits++; } }
        private IEnumerator Frames() { while (true) { yield return null; FrameWaits++; } }
    }

    private sealed class Stepper : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void Time_scale_zero_stops_physics_and_scaled_waits_but_not_ui_or_frame_waits()
    {
        var h = new HeadlessHost(new BuildList().Add("s", s =>
        {
            var o = s.CreateObject("o");
            o.AddComponent<Waiter>();
            o.AddComponent<Stepper>();
            var ui = s.CreateObject("button");
            ui.AddComponent<Redline.Platform.UI.Canvas>();
            ui.AddComponent<Redline.Platform.UI.Button>();
        })).Start(0);
        var w = h.Engine.Find("o")!.GetComponent<Waiter>()!;
        var st = h.Engine.Find("o")!.GetComponent<Stepper>()!;
        h.Run(1.0f, 0.02f);
        // One second in frames of 0.02 s is 50 physics steps; the range allows one either way for
        // float rounding. Likewise the second 0.5 s wait may end just inside or just outside the
        // run.
        Assert.InRange(st.Steps, 49, 51);
        Assert.InRange(w.SecondsWaits, 1, 2);

        h.Engine.Clock.TimeScale = 0;
        int steps = st.Steps, secs = w.SecondsWaits, frames = w.FrameWaits;
        int clicks = 0;
        h.Button("button").onClick.AddListener(() => clicks++);
        h.Run(2.0f, 0.02f);
        h.Click("button");
        Assert.Equal(steps, st.Steps);
        Assert.Equal(secs, w.SecondsWaits);
        // 2.0 / 0.02 gives 100 frames. A null yield resumes once per frame whatever the time
        // scale, so this count is exact.
        Assert.Equal(frames + 100, w.FrameWaits);
        Assert.Equal(1, clicks);

        h.Engine.Clock.TimeScale = 1;
        h.Run(1.0f, 0.02f);
        Assert.True(st.Steps > steps + 45);
        Assert.True(w.SecondsWaits >= secs + 2);
    }

    [Fact]
    public void Physics_steps_follow_the_accumulator_with_frame_delta_capped()
    {
        var h = new HeadlessHost(new BuildList().Add("s", s => s.CreateObject("o").AddComponent<Stepper>())).Start(0);
        var st = h.Engine.Find("o")!.GetComponent<Stepper>()!;
        h.Step(0.05f); // 2 steps, 0.01 carried
        Assert.Equal(2, st.Steps);
        // The 0.01 s carried over plus this 0.01 s makes one full step of 0.02 s, hence the third.
        h.Step(0.01f);
        Assert.Equal(3, st.Steps);
        h.Step(5f); // capped at 0.1 s: 5 steps
        Assert.Equal(8, st.Steps);
        // A frame time that is not a number must add no steps, so the count stays at 8.
        h.Step(float.NaN);
        Assert.Equal(8, st.Steps);
    }

    /// <summary>Waits <see cref="Seconds"/> over and over and notes the frame each wait ended on.</summary>
    private sealed class Repeater : Behaviour
    {
        public float Seconds;
        public readonly List<long> Ends = new();
        protected override void Start() => StartRoutine(Loop());
        private IEnumerator Loop()
        {
            var wait = new Wait(Seconds);
            // The starting frame is noted first, so the first gap measures a whole wait like the
            // others.
            Ends.Add(Time.FrameCount);
            while (true) { yield return wait; Ends.Add(Time.FrameCount); }
        }
    }

    /// <summary>
    /// The last value is fps times seconds, for example 60 * 0.7 = 42. Neither 0.7 nor 1/60 is
    /// exact as a float, so these cases catch a wait that ends a frame early or late through
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(30, 1f, 30)]
    [InlineData(50, 1f, 50)]
    [InlineData(60, 1f, 60)]
    [InlineData(144, 1f, 144)]
    [InlineData(50, 0.7f, 35)]
    [InlineData(60, 0.7f, 42)]
    [InlineData(50, 4f, 200)]
    [InlineData(144, 0.5f, 72)]
    public void A_wait_ends_on_the_frame_its_seconds_have_passed(int fps, float seconds, int frames)
    {
        var h = new HeadlessHost(new BuildList().Add("s", s => s.CreateObject("o").AddComponent<Repeater>().Seconds = seconds)).Start(0);
        var r = h.Engine.Find("o")!.GetComponent<Repeater>()!;
        // One frame runs Start and notes its number, then come 20 waits. At 50 fps and 0.7 s that
        // is 20 * 35 + 1 = 701 frames, giving 21 entries and 20 gaps.
        h.Frames(20 * frames + 1, 1f / fps);
        var gaps = r.Ends.Zip(r.Ends.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(20, gaps.Length);
        Assert.All(gaps, g => Assert.Equal(frames, g));
    }

    /// <summary>Stops time when anything enters it, as a referee at the finish does.</summary>
    private sealed class TimeStopper : Behaviour
    {
        /// <summary>
        /// Stays at -1 until the trigger fires, which the test's loop uses as its sign to go on.
        /// </summary>
        public long StoppedAtStep = -1;
        protected override void OnTriggerEnter(Collider other)
        {
            Engine.Clock.TimeScale = 0;
            StoppedAtStep = Engine.Clock.PhysicsStepCount;
        }
    }

    [Fact]
    public void Time_stopped_by_a_trigger_stops_the_rest_of_the_frames_physics_steps()
    {
        // Filled in by the build delegate, which has run by the time Start(0) returns.
        SceneObject car = null!;
        TimeStopper gate = null!;
        var h = new HeadlessHost(new BuildList().Add("s", s =>
        {
            var g = s.CreateObject("gate", new Vector3(0, 0, 2));
            var box = g.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(4, 4, 0.5f);
            gate = g.AddComponent<TimeStopper>();
            car = s.CreateObject("car", Vector3.Zero);
            car.AddComponent<RigidBody>().useGravity = false;
            car.AddComponent<BoxCollider>();
            car.AddComponent<Stepper>();
        })).Start(0);
        // At 10 units a second the car moves 0.2 per physics step, or 1.0 per frame of 0.1 s,
        // towards the gate centred at z = 2.
        car.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, 10);
        var steps = car.GetComponent<Stepper>()!;
        while (gate.StoppedAtStep < 0 && h.Engine.Clock.FrameCount < 100) h.Step(0.1f);
        // The loop gives up at 100 frames, so a trigger that never fires fails here and does not
        // hang the test.
        Assert.True(gate.StoppedAtStep >= 0);
        // Five steps were due in that frame; none ran after the one whose trigger stopped time.
        Assert.Equal(gate.StoppedAtStep, h.Engine.Clock.PhysicsStepCount);
        // Frames of five steps end on multiples of five. Had the trigger fired on such a step, no
        // steps would have been left to stop and the equality above would prove nothing.
        Assert.NotEqual(0, h.Engine.Clock.PhysicsStepCount % 5);
        var z = car.Transform.Position.Z;
        int fixedSteps = steps.Steps;
        h.Step(0.1f);
        Assert.Equal(z, car.Transform.Position.Z);
        Assert.Equal(fixedSteps, steps.Steps);
    }

    [Fact]
    public void Curve_passes_through_keys_and_clamps_outside()
    {
        var c = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 10, 0, 0), new Keyframe(2, 4, 0, 0));
        // Before the first key the curve holds that key's value, and after the last key (time 9
        // against 2) it holds the last value, 4.
        Assert.Equal(0, c.Evaluate(-5));
        Assert.Equal(10, c.Evaluate(1));
        Assert.Equal(4, c.Evaluate(9));
        Assert.Equal(5, c.Evaluate(0.5f), 3); // flat tangents: symmetric ease
        var smooth = Curve.Smooth((0, 0), (1, 1), (2, 2));
        Assert.Equal(1.5f, smooth.Evaluate(1.5f), 3); // a straight line stays straight
    }
}
