/*
 * Tests the scheduler behind delayed calls, repeating calls and routines: when they fire under
 * different time scales, how they are cancelled, and what ends them. Private behaviours count
 * calls or note steps, and tests run a set number of frames or seconds on the host before reading
 * the counts. Calls are scheduled by method name, whereas routines are enumerators that run to
 * their first yield as soon as they are started. That immediate first step is included in many of
 * the expected counts.
 */
using System.Collections;
using Eradication.Engine;

namespace Eradication.Tests.Engine;

public class SchedulerTests
{
    sealed class Timers : Behaviour
    {
        public int Pings, Ticks;
        public bool WaitedGame, WaitedReal;
        public void Ping() => Pings++;
        public void Tick() => Ticks++;
        /// <summary>
        /// Adds 100 where Ping adds 1, so the total tells which of the two ran.
        /// </summary>
        void Hidden() => Pings += 100;

        /// <summary>
        /// The flag is set only when the routine resumes, so it stays false for as long as the wait
        /// lasts.
        /// </summary>
        public IEnumerator GameWait(double s) { yield return Wait.Seconds(s); WaitedGame = true; }
        public IEnumerator RealWait(double s) { yield return Wait.RealSeconds(s); WaitedReal = true; }
    }

    static (HeadlessHost host, Timers t) Setup(float timeScale)
    {
        var host = new HeadlessHost();
        Timers t = null!;
        host.NewScene(s => t = s.Create("timers").Add<Timers>());
        // One frame at normal speed lets the behaviour start before the scale changes, which
        // matters for the rows with scale 0.
        host.Frames(1);
        host.Clock.TimeScale = timeScale;
        return (host, t);
    }

    // What: "invoke", "repeat" (first = interval = delay, counts calls), "game" (routine game wait), "real" (routine real wait).
    [Theory]
    [InlineData("invoke", 1f, 1.0, 0.95, 0)]
    [InlineData("invoke", 1f, 1.0, 1.0, 1)]
    [InlineData("invoke", 0f, 1.0, 100, 0)]
    [InlineData("invoke", 0.000001f, 0.000004, 3.9, 0)]
    [InlineData("invoke", 0.000001f, 0.000004, 4.0, 1)]
    [InlineData("repeat", 1f, 0.5, 3.0, 6)]
    [InlineData("repeat", 0f, 0.5, 30, 0)]
    [InlineData("repeat", 0.000001f, 0.000001, 3.0, 3)]
    [InlineData("game", 1f, 0.5, 0.45, 0)]
    [InlineData("game", 1f, 0.5, 0.5, 1)]
    [InlineData("game", 0f, 0.5, 100, 0)]
    [InlineData("game", 0.000001f, 0.000004, 3.9, 0)]
    [InlineData("game", 0.000001f, 0.000004, 4.0, 1)]
    [InlineData("real", 1f, 2.0, 1.9, 0)]
    [InlineData("real", 0f, 2.0, 2.0, 1)]
    [InlineData("real", 0.000001f, 2.0, 2.0, 1)]
    public void Delays_follow_the_time_scale_and_real_waits_ignore_it(string what, float scale, double delay, double realSeconds, int expected)
    {
        // A game delay lasts delay / scale real seconds: 0.000004 / 0.000001 = 4, so 3.9 s sees no
        // call and 4.0 s sees one. Repeating every 0.5 s for 3 s gives 6 calls, the last exactly
        // at the end, so a call due at that moment must count. At scale 0 only real waits finish.
        var (host, t) = Setup(scale);
        switch (what)
        {
            case "invoke": t.CallLater(nameof(Timers.Ping), delay); break;
            case "repeat": t.CallRepeating(nameof(Timers.Ping), delay, delay); break;
            case "game": t.StartRoutine(t.GameWait(delay)); break;
            case "real": t.StartRoutine(t.RealWait(delay)); break;
        }
        host.RealSeconds(realSeconds);
        int seen = what switch
        {
            "game" => t.WaitedGame ? 1 : 0,
            "real" => t.WaitedReal ? 1 : 0,
            _ => t.Pings,
        };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_tiny_wait_behind_a_frozen_dialog_lasts_about_four_real_seconds_even_after_an_hour_of_play()
    {
        var (host, t) = Setup(1f);
        // Half-second frames cover the hour in 7200 steps; the normal frame length is restored
        // before anything is measured.
        host.FrameTime = 0.5;
        host.GameSeconds(3600);
        host.FrameTime = Fixture.Frame;
        host.Clock.TimeScale = 0.000001f;

        // At this scale a 1/60 s frame adds under 0.00000002 game seconds, while a 32-bit float
        // near 3600 moves in steps of about 0.00024. Game time and due times need finer precision
        // than that, or the wait would end at once or never.
        t.CallLater(nameof(Timers.Ping), 0.000004);
        t.StartRoutine(t.GameWait(0.000004));
        double start = host.Clock.RealTime;
        Assert.True(host.RunUntil(() => t.Pings == 1 && t.WaitedGame, maxRealSeconds: 10));
        // The margin of 0.05 s is three frames of 1/60 s on either side of 4 seconds.
        Assert.InRange(host.Clock.RealTime - start, 3.95, 4.05);
    }

    [Fact]
    public void Invocations_cancel_by_name_or_all_and_report_what_is_pending()
    {
        var (host, t) = Setup(1f);
        t.CallRepeating(nameof(Timers.Tick), 0.1, 0.1);
        t.CallLater(nameof(Timers.Ping), 0.5);
        Assert.True(t.IsCallPending(nameof(Timers.Tick)));
        // A repeating call counts as one pending invocation, however often it will fire.
        Assert.Equal(2, host.World.Scheduler.PendingInvocations);

        // Long enough for ticks at 0.1 and 0.2 but not 0.3, so Ticks stays at 2 after the cancel.
        // Ping, due at 0.5, is untouched and fires during the next second.
        host.RealSeconds(0.25);
        t.CancelCalls(nameof(Timers.Tick));
        Assert.False(t.IsCallPending(nameof(Timers.Tick)));
        Assert.True(t.IsCallPending());
        host.RealSeconds(1);
        Assert.Equal(2, t.Ticks);
        Assert.Equal(1, t.Pings);

        t.CallRepeating(nameof(Timers.Tick), 0.1, 0.1);
        t.CallLater(nameof(Timers.Ping), 0.1);
        // Without a name, both the repeating and the single call are dropped, so the counts below
        // equal the earlier ones.
        t.CancelCalls();
        host.RealSeconds(1);
        Assert.Equal(2, t.Ticks);
        Assert.Equal(1, t.Pings);
        Assert.Equal(0, host.World.Scheduler.PendingInvocations);
    }

    [Fact]
    public void An_unknown_operation_is_logged_once_with_type_and_name_and_private_methods_can_be_invoked()
    {
        var (host, t) = Setup(1f);
        t.CallLater("Nope", 0.1);
        t.CallRepeating("Nope", 0.1, 1);
        t.CallLater("Hidden", 0.1);
        host.RealSeconds(0.5);
        var lines = host.Log.Entries.Where(e => e.Message.Contains("'Nope'")).ToList();
        // Two requests for the same missing method, one single and one repeating, share one log
        // line.
        Assert.Single(lines);
        Assert.Contains("Timers", lines[0].Message);
        Assert.Equal(100, t.Pings);
    }

    sealed class Again : Behaviour
    {
        public int Calls;
        /// <summary>
        /// The new call is due immediately. If the scheduler also ran calls added during its
        /// current pass, this would never leave the frame.
        /// </summary>
        public void Go() { Calls++; CallLater(nameof(Go), 0); }
    }

    [Fact]
    public void An_operation_that_reschedules_itself_with_no_delay_runs_once_a_frame()
    {
        var host = new HeadlessHost();
        var a = host.Spawn<Again>();
        a.CallLater(nameof(Again.Go), 0);
        host.Frames(5);
        Assert.Equal(5, a.Calls);
    }

    public enum From { SceneStart, Frame, Invocation, LateFrame, Gui, PhysicsStep }

    /// <summary>
    /// Starts a single routine from a chosen phase of the frame, and notes the frame and
    /// physics-step numbers at its start and after its one wait.
    /// </summary>
    sealed class Stepper : Behaviour
    {
        public From From;
        public Wait? Wait;
        /// <summary>
        /// -1 means not reached yet, which the tests rule out by requiring StartedAt &gt; 0.
        /// </summary>
        public long StartedAt = -1, ResumedAt = -1;
        public long StartedPhysics, ResumedPhysics;
        bool begun;

        protected internal override void OnSceneStart() { if (From == From.SceneStart) Begin(); }
        protected internal override void OnFrame()
        {
            if (From == From.Frame) Begin();
            // Goes through the scheduler so that Begin runs in the invocation phase and not inside
            // this hook.
            if (From == From.Invocation && !begun) CallLater(nameof(Begin), 0);
        }
        protected internal override void OnLateFrame() { if (From == From.LateFrame) Begin(); }
        protected internal override void OnGui() { if (From == From.Gui) Begin(); }
        protected internal override void OnPhysicsStep() { if (From == From.PhysicsStep) Begin(); }

        public void Begin()
        {
            // Frame hooks repeat, so without this guard each frame would start another routine and
            // overwrite the recorded numbers.
            if (begun) return;
            begun = true;
            // The counters are read before StartRoutine, because the body runs up to its yield
            // inside that call.
            StartedAt = Time.FrameCount;
            StartedPhysics = Time.PhysicsStepCount;
            StartRoutine(Body());
        }

        IEnumerator Body()
        {
            // A null Wait means waiting for the next frame, which is what the first of the two
            // tests uses.
            yield return Wait;
            ResumedAt = Time.FrameCount;
            ResumedPhysics = Time.PhysicsStepCount;
        }
    }

    [Theory]
    [InlineData(From.SceneStart)]
    [InlineData(From.Frame)]
    [InlineData(From.Invocation)]
    [InlineData(From.LateFrame)]
    [InlineData(From.Gui)]
    [InlineData(From.PhysicsStep)]
    public void Waiting_for_the_next_frame_resumes_exactly_one_frame_later_wherever_the_routine_started(From from)
    {
        var host = new HeadlessHost(frameTime: 0.025);
        var s = host.Spawn<Stepper>();
        s.From = from;
        host.Frames(4);
        Assert.True(s.StartedAt > 0);
        // Equality rules out both errors: resuming in the same frame from an early phase, and
        // losing an extra frame when started from a late one.
        Assert.Equal(s.StartedAt + 1, s.ResumedAt);
    }

    [Theory]
    [InlineData(From.SceneStart)]
    [InlineData(From.Frame)]
    [InlineData(From.PhysicsStep)]
    public void Waiting_for_a_physics_step_resumes_after_the_next_one(From from)
    {
        var host = new HeadlessHost(frameTime: 0.02);
        var s = host.Spawn<Stepper>();
        s.From = from;
        s.Wait = Wait.NextPhysicsStep;
        host.Frames(4);
        Assert.True(s.StartedAt > 0);
        // Counted in physics steps, not frames. A routine started inside a step must wait for the
        // following one and not resume at the end of its own.
        Assert.Equal(s.StartedPhysics + 1, s.ResumedPhysics);
    }

    sealed class Chain : Behaviour
    {
        public readonly List<string> Steps = new();
        public bool Gate;

        public IEnumerator Outer()
        {
            Steps.Add("outer");
            // Yielding an enumerator runs it to its end before this routine goes on, so "after
            // inner" cannot come before "inner done".
            yield return Inner();
            Steps.Add("after inner");
            yield return Wait.Until(() => Gate);
            Steps.Add("gate");
            // Starts Inner as a routine of its own, whose first step runs inside this call;
            // yielding the handle then waits for it to finish.
            var other = StartRoutine(Inner());
            yield return other;
            Steps.Add("after other");
        }

        IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return null;
            Steps.Add("inner done");
        }

        public IEnumerator Forever()
        {
            while (true) { Steps.Add("tick"); yield return null; }
        }
    }

    [Fact]
    public void Routines_run_nested_routines_to_the_end_wait_for_conditions_and_for_other_routines()
    {
        var host = new HeadlessHost();
        var c = host.Spawn<Chain>();
        host.Frames(1);
        c.StartRoutine(nameof(Chain.Outer));
        // More frames than Inner needs, so the missing "gate" shows that the routine is held by
        // its condition and not by a lack of time.
        host.Frames(5);
        Assert.Equal(new[] { "outer", "inner", "inner done", "after inner" }, c.Steps);
        c.Gate = true;
        host.Frames(3);
        Assert.Equal(new[] { "outer", "inner", "inner done", "after inner", "gate", "inner", "inner done", "after other" }, c.Steps);
    }

    [Fact]
    public void Routines_stop_by_name_all_at_once_and_when_the_behaviour_is_disabled_while_invocations_go_on()
    {
        var host = new HeadlessHost();
        var c = host.Spawn<Chain>();
        host.Frames(1);

        c.StartRoutine(nameof(Chain.Forever));
        host.Frames(2);
        c.StopRoutine(nameof(Chain.Forever));
        host.Frames(2);
        // One tick at the start and one for each of the two frames; the two frames after the stop
        // add none.
        Assert.Equal(3, c.Steps.Count);

        c.Steps.Clear();
        c.StartRoutine(c.Forever());
        c.StartRoutine(c.Forever());
        c.StopAllRoutines();
        host.Frames(2);
        Assert.Equal(2, c.Steps.Count); // only the first steps, which run at once
        Assert.Equal(0, host.World.Scheduler.RunningRoutines);

        c.Steps.Clear();
        var t = c.Object.Add<Timers>();
        t.CallLater(nameof(Timers.Ping), 0.1);
        c.StartRoutine(c.Forever());
        // Deactivation ends the routine for good: the only tick is the one from its start, and
        // reactivating does not resume it. Ping, due after 0.1 s, still fires while the object is
        // inactive.
        c.Object.SetActive(false);
        host.RealSeconds(0.5);
        c.Object.SetActive(true);
        host.Frames(2);
        Assert.Equal(new[] { "tick" }, c.Steps);
        Assert.Equal(1, t.Pings);
    }

    [Fact]
    public void Everything_an_object_scheduled_dies_with_it_and_a_delayed_destruction_it_asked_for_still_happens()
    {
        var host = new HeadlessHost();
        var c = host.Spawn<Chain>();
        var t = c.Object.Add<Timers>();
        var effect = host.Scene.Create("effect");
        host.Frames(1);
        c.StartRoutine(c.Forever());
        t.CallRepeating(nameof(Timers.Tick), 0.1, 0.1);
        // The request comes from t, but the effect is a separate object, so this destruction must
        // outlive t.
        t.Destroy(effect, 1);
        host.World.Destroy(c.Object);
        host.Frames(1);
        // Read after the frame that removes the object, so what that frame itself still ran does
        // not matter.
        int steps = c.Steps.Count, ticks = t.Ticks;

        // Passes the effect's one-second delay and leaves room for many 0.1 s ticks, had the
        // repeating call survived.
        host.RealSeconds(2);
        Assert.Equal(steps, c.Steps.Count);
        Assert.Equal(ticks, t.Ticks);
        Assert.False(effect.Exists());
        Assert.Equal(0, host.World.Scheduler.PendingInvocations);
        Assert.Equal(0, host.World.Scheduler.RunningRoutines);
    }

    [Fact]
    public void A_scene_load_drops_every_invocation_routine_and_delayed_destruction()
    {
        Timers t = null!;
        Chain c = null!;
        var host = Fixture.Host(
            ("one", s => { var o = s.Create("o"); t = o.Add<Timers>(); c = o.Add<Chain>(); }),
            ("two", s => s.Create("empty")));
        host.Load("one").Frames(1);
        var oldTimers = t;
        var oldChain = c;
        var keeper = host.Scene.Create("keeper");
        oldTimers.CallLater(nameof(Timers.Ping), 0.5);
        oldTimers.CallRepeating(nameof(Timers.Tick), 0.1, 0.1);
        oldChain.StartRoutine(oldChain.Forever());
        host.World.Destroy(keeper, 0.5);

        // The old scene stays until the next frame carries out the load, so everything scheduled
        // above is still pending here.
        host.World.LoadScene("two");
        host.Frames(1);
        Assert.Equal("two", host.Scene.Name);
        Assert.Equal(0, host.World.Scheduler.PendingInvocations);
        Assert.Equal(0, host.World.Scheduler.RunningRoutines);
        // Read after the swap, since the old scene's last frame may still have added a tick. The
        // two seconds that follow outlast both delays, so zero Pings and Ticks show that the calls
        // were dropped and not just postponed.
        int steps = oldChain.Steps.Count;
        host.RealSeconds(2);
        Assert.Equal(0, oldTimers.Pings);
        Assert.Equal(0, oldTimers.Ticks);
        Assert.Equal(steps, oldChain.Steps.Count);
    }
}
