/*
 * Pins when the engine runs each kind of callback within a frame, and how many physics steps,
 * timer ticks and tween updates a stretch of frames yields. Small nested behaviours either append
 * to one static log or count their own calls; a test drives Engine.Frame with a chosen time step
 * and compares the result. Since the log is shared by the whole class, a test that reads it clears
 * it first. LoadScene only requests a scene, so a frame must run before its objects can be found.
 */
using System.Collections;
using Rollbound.Platform;

namespace Rollbound.Tests.Core;

public class FrameOrderTests
{
    private static readonly List<string> log = new();

    /// <summary>
    /// Prefixes each callback with its object's name, so one class can play the victim, the late
    /// arrival and the next scene's object in the same log.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        private string Id => Name;
        protected internal override void Awake() => log.Add($"{Id}.Awake");
        protected internal override void Start() => log.Add($"{Id}.Start");
        protected internal override void FixedUpdate() => log.Add($"{Id}.FixedUpdate");
        protected internal override void Update() => log.Add($"{Id}.Update");
        protected internal override void LateUpdate() => log.Add($"{Id}.LateUpdate");
        protected internal override void OnDestroy() => log.Add($"{Id}.OnDestroy");
    }

    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Counts this driver's own Update calls and is still 0 during Start, which is how the
        /// tween setter stays silent until the first Update has run.
        /// </summary>
        public int Frame;
        protected internal override void Start()
        {
            StartCoroutine(Routine());
            // Ticks every frame from the next one on: pins where tweens run.
            Engine.Tweens.To(GameObject, () => 0f, _ => { if (Frame > 0) log.Add("tween"); }, 1f, 10f);
        }

        protected internal override void Update()
        {
            Frame++;
            log.Add("driver.Update");
            // Due in the middle of the next frame's time: it runs there, once.
            if (Frame == 1) Invoke(Scheduled, 0.01f);
            // Queues one of each deferred action from inside a single Update, so the log shows
            // where the engine gets round to it: the event after the Update pass, the destroy
            // after LateUpdate, the load at the start of the next frame. Only the new component's
            // Awake runs on the spot.
            if (Frame == 2)
            {
                Engine.Events.Post(() => log.Add("event"));
                Destroy(Find("victim")!);
                Engine.CreateObject("late").AddComponent<Probe>();
                Engine.LoadScene("Next");
            }
        }

        private void Scheduled() => log.Add("scheduled");

        private IEnumerator Routine()
        {
            // Yields before it logs, so an entry marks a resumption and not the StartCoroutine
            // call. The loop has no end; it stops only when its scene is torn down.
            while (true)
            {
                yield return null;
                log.Add("coroutine");
            }
        }
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheDocumentedOrder()
    {
        log.Clear();
        var engine = TestScenes.EngineWith(
            ("First", e =>
            {
                // The driver must be added before the victim: its Update then runs first, and the
                // victim's later Update proves that a destroyed object still finishes its frame.
                e.Add<Driver>("driver");
                e.Add<Probe>("victim");
            }),
            ("Next", e => e.Add<Probe>("next")));
        engine.LoadScene("First");
        // 0.02 s frames: exactly one physics step each.
        engine.Frame(0.02f);
        // Drops the first frame, with its Awake and Start calls, so that only the second frame's
        // steps are compared.
        log.Clear();
        engine.Frame(0.02f);

        Assert.Equal(new[]
        {
            "victim.FixedUpdate",
            "driver.Update", "late.Awake", "victim.Update",
            "event",
            "scheduled",
            "coroutine",
            "tween",
            "victim.LateUpdate",
            "victim.OnDestroy",
        }, log);

        log.Clear();
        engine.Frame(0.02f);
        // The load requested last frame comes first; the component created mid-frame was torn
        // down with its scene before it ever ran, and the new scene starts before its first step.
        Assert.Equal(new[] { "late.OnDestroy", "next.Awake", "next.Start", "next.FixedUpdate", "next.Update", "next.LateUpdate" }, log);
    }

    [Fact]
    public void ComponentCreatedMidFrameStartsBeforeItsFirstUpdate()
    {
        log.Clear();
        var engine = TestScenes.EngineWith(("S", e => e.Add<Driver>("driver")));
        engine.LoadScene("S");
        engine.Frame(0.02f);
        engine.CreateObject("spawned").AddComponent<Probe>();
        engine.Frame(0.02f);
        // The driver reaches its second Update in this frame and logs steps of its own, besides
        // creating "late", so the list is narrowed to the spawned object.
        var mine = log.Where(l => l.StartsWith("spawned.")).ToList();
        Assert.Equal(new[] { "spawned.Awake", "spawned.Start", "spawned.FixedUpdate", "spawned.Update", "spawned.LateUpdate" }, mine);
    }

    /// <summary>
    /// Keeps its counts per instance, apart from the shared log. The tween is linear from 0 to 1
    /// over one second, so Tweened reads as the game seconds passed since Start.
    /// </summary>
    private sealed class Clocked : Behaviour
    {
        public int Fixed, Updates, Late, Scheduled;
        public float Tweened;
        protected internal override void Start()
        {
            InvokeRepeating(Tick, 0.1f, 0.1f);
            Engine.Tweens.To(GameObject, () => Tweened, v => Tweened = v, 1f, 1f).SetEase(Ease.Linear);
        }
        private void Tick() => Scheduled++;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => Late++;
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeButNotTheFrame()
    {
        var engine = TestScenes.EngineWith(("S", e => e.Add<Clocked>("c")));
        engine.LoadScene("S");
        engine.Frames(30); // 0.5 s
        var c = engine.Find("c")!.GetComponent<Clocked>()!;
        var (fixedBefore, scheduledBefore, tweenBefore, timeBefore) = (c.Fixed, c.Scheduled, c.Tweened, engine.Time.Time);
        // Half a second of game time gives a tween value of 0.5, 0.5 / 0.02 = 25 physics steps,
        // and 5 ticks, at 0.1, 0.2, 0.3, 0.4 and 0.5 s.
        Assert.Equal(0.5f, tweenBefore, 3);
        Assert.Equal(25, fixedBefore);
        Assert.Equal(5, scheduledBefore);

        engine.Time.TimeScale = 0f;
        var updatesBefore = c.Updates;
        engine.Frames(60);
        Assert.Equal((fixedBefore, scheduledBefore, tweenBefore, timeBefore), (c.Fixed, c.Scheduled, c.Tweened, engine.Time.Time));
        // Update and LateUpdate still run once per frame at scale zero, so code in them must use
        // DeltaTime, which is 0 here, to stand still.
        Assert.Equal(updatesBefore + 60, c.Updates);
        Assert.Equal(c.Updates, c.Late);
        Assert.Equal(0f, engine.Time.DeltaTime);

        engine.Time.TimeScale = 1f;
        // Another half second doubles the earlier totals and no more: the 60 frozen frames are not
        // made up for when time resumes.
        engine.Frames(30);
        Assert.Equal(50, c.Fixed);
        Assert.Equal(10, c.Scheduled);
        Assert.Equal(1f, c.Tweened, 3);
    }

    private sealed class Landing : Behaviour
    {
        protected internal override void FixedUpdate() => log.Add($"{Name}.FixedUpdate");
        protected internal override void Update() => log.Add($"{Name}.Update");
        protected internal override void OnCollisionEnter(Collision2D collision) => log.Add($"{Name}.CollisionEnter");
    }

    [Fact]
    public void ContactCallsComeAfterTheStepThatMadeThemAndBeforeUpdate()
    {
        log.Clear();
        var engine = new Engine();
        var ground = engine.CreateObject("ground");
        ground.AddComponent<BoxCollider2D>().Size = new System.Numerics.Vector2(10, 1);
        ground.AddComponent<Landing>();
        // The ball's underside starts at 0.72 - 0.205 = 0.515 and half the ground's height is 0.5,
        // so it has only 0.015 to fall and lands well within the loop's 30 frames.
        var ball = engine.CreateObject("ball", x: 0, y: 0.72f);
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.205f;
        ball.AddComponent<Landing>();
        // Clearing before each frame leaves just the frame of the first touch in the log. If the
        // ball never lands, the loop gives up after 30 frames and the comparison fails.
        for (var i = 0; i < 30 && !log.Contains("ball.CollisionEnter"); i++) { log.Clear(); engine.Frame(0.02f); }

        // The frame of the first touch: both sides hear of it once the world has stepped, then Update runs.
        Assert.Equal(new[] { "ground.FixedUpdate", "ball.FixedUpdate", "ground.CollisionEnter", "ball.CollisionEnter", "ground.Update", "ball.Update" }, log);
    }

    [Fact]
    public void AStallIsCappedAtAThirdOfASecondOfGameTime()
    {
        var engine = TestScenes.EngineWith(("S", e => e.Add<Clocked>("c")));
        engine.LoadScene("S");
        engine.Frame(5f);
        // The 5 s frame counts as about 0.333 s, and 0.333 / 0.02 = 16.65, so 16 whole steps run
        // and the rest is left over.
        Assert.Equal(16, engine.Find("c")!.GetComponent<Clocked>()!.Fixed);
        Assert.Equal(0.333, engine.Time.Time, 3);
    }

    [Fact]
    public void A_scene_loaded_on_any_frame_takes_its_physics_steps_on_the_frames_a_fresh_start_would()
    {
        // Returns how many physics steps each frame took. A 1/60 s frame is shorter than a 0.02 s
        // step, so some frames take none, and that pattern reveals any time carried over.
        List<int> StepsPerFrame(Engine engine, Clocked c, int frames)
        {
            var steps = new List<int>();
            for (var i = 0; i < frames; i++)
            {
                var before = c.Fixed;
                engine.Frame(TestScenes.Frame60);
                steps.Add(c.Fixed - before);
            }
            return steps;
        }

        var fresh = TestScenes.EngineWith(("S", e => e.Add<Clocked>("c")));
        fresh.LoadScene("S");
        fresh.Frame(TestScenes.Frame60);
        var freshSteps = StepsPerFrame(fresh, fresh.Find("c")!.GetComponent<Clocked>()!, 12);

        // Seven frames of 1/60 s leave a part of a 0.02 s step over; the new scene must not inherit it.
        var later = TestScenes.EngineWith(("S", e => e.Add<Clocked>("c")));
        later.LoadScene("S");
        // 7/60 s is about 0.1167 s: five steps use 0.1 s and leave about 0.0167 s, enough to shift
        // the pattern if it were kept.
        later.Frames(7);
        later.ReloadScene();
        // This frame carries out the reload, matching the single frame the fresh engine ran after
        // its load. The component must be looked up afterwards, because the reload replaces it.
        later.Frame(TestScenes.Frame60);
        var laterSteps = StepsPerFrame(later, later.Find("c")!.GetComponent<Clocked>()!, 12);

        Assert.Equal(freshSteps, laterSteps);
    }

    /// <summary>
    /// Logs its name before running DuringUpdate, so a switch thrown in the middle of the pass
    /// cannot hide the turn of the behaviour that threw it.
    /// </summary>
    private sealed class Switchable : Behaviour
    {
        public Action? DuringUpdate;
        protected internal override void Start() => log.Add($"{Name}.Start");
        protected internal override void Update()
        {
            log.Add(Name);
            DuringUpdate?.Invoke();
        }
    }

    [Fact]
    public void Switching_behaviours_off_and_on_keeps_the_order_they_were_created_in()
    {
        log.Clear();
        var engine = new Engine();
        Switchable Make(string name, Transform? parent = null) => engine.CreateObject(name, parent).AddComponent<Switchable>();
        var first = Make("first");
        var a = Make("a");
        var holder = engine.CreateObject("holder");
        // Sits under a holder so that it can be stopped in two ways, by its own Enabled flag or by
        // its parent going inactive.
        var b = Make("b", holder.Transform);
        var c = Make("c");
        var late = Make("late");
        late.Enabled = false; // never started until it is switched on

        // Each frame "first" (the oldest, so it runs first) switches something; the rest log who ran.
        var steps = new (Action? Switch, string Expected)[]
        {
            (null, "first.Start a.Start b.Start c.Start first a b c"),
            (() => b.Enabled = false, "first a c"),
            (() => b.Enabled = true, "first a b c"),
            (() => holder.SetActive(false), "first a c"),
            (() => { holder.SetActive(true); late.Enabled = true; }, "first a b c"),
            (null, "late.Start first a b c late"),
            // Switched off by one that runs after it: the rest of the pass still runs.
            (() => b.DuringUpdate = () => a.Enabled = false, "first a b c late"),
            (() => { b.DuringUpdate = null; late.GameObject.SetActive(false); }, "first b c"),
            (() => { late.GameObject.SetActive(true); a.Enabled = true; }, "first a b c late"),
        };
        // Frames count from 0. In frame 4 "late" is enabled after that frame's starts are done, so
        // it starts and first updates in frame 5. In frame 6 "b" disables "a", which has already
        // run, so "a" goes missing only in frame 7. In frame 8 "late" returns at once and without
        // a second Start.
        for (var i = 0; i < steps.Length; i++)
        {
            first.DuringUpdate = steps[i].Switch;
            log.Clear();
            engine.Frame(1 / 60f);
            Assert.True(steps[i].Expected == string.Join(' ', log), $"frame {i}: {string.Join(' ', log)}");
        }
    }

    [Fact]
    public void A_behaviour_switched_off_before_its_start_starts_when_it_is_switched_on()
    {
        log.Clear();
        var engine = new Engine();
        var holder = engine.CreateObject("holder");
        var parked = engine.CreateObject("parked", holder.Transform).AddComponent<Switchable>();
        holder.SetActive(false);
        engine.Frames(3);
        Assert.Empty(log);

        holder.SetActive(true);
        // The parent is active again, but the behaviour's own flag goes off before a frame can
        // run, so the pending Start is held back for a second reason.
        parked.Enabled = false;
        engine.Frames(3);
        Assert.Empty(log);

        parked.Enabled = true;
        engine.Frames(2);
        Assert.Equal(["parked.Start", "parked", "parked"], log);
    }
}
