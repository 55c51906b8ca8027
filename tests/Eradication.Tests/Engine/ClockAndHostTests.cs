/*
 * Pins down how the headless host moves time, physics, input and randomness forward. Small nested
 * behaviours record what they see in their hooks, and the tests run a known number of frames and
 * compare the record with exact figures. Game time is real time multiplied by the time scale, and
 * physics steps and waits depend on game time, while the host's time limits count real seconds.
 * The last test hashes whole runs to show that equal seed and input give equal scenes.
 */
using System.Collections;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Engine;

public class ClockAndHostTests
{
    sealed class PhysicsCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        /// <summary>
        /// Notes the delta as seen inside the step, which must be the fixed 0.02 and not the
        /// frame's length.
        /// </summary>
        protected internal override void OnPhysicsStep() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    /// <summary>
    /// Steps are scaled time divided by 0.02. In the last row ten frames of 0.02 at half speed make
    /// 0.1 seconds, so 5 steps; in the third, three frames at the cap of 8 make 24.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.01, 10, 5)]        // two frames a step
    [InlineData(1f, 0.05, 4, 10)]        // 2.5 steps a frame, the remainder carried
    [InlineData(1f, 1.0, 3, 24)]         // a long frame is capped at 8 steps
    [InlineData(0f, 0.05, 100, 0)]       // paused
    [InlineData(0.5f, 0.02, 10, 5)]
    public void Physics_runs_fixed_steps_off_an_accumulator_with_a_cap_per_frame(float scale, double frame, int frames, int steps)
    {
        var host = new HeadlessHost(frameTime: frame);
        var p = host.Spawn<PhysicsCounter>();
        host.Clock.TimeScale = scale;
        host.Frames(frames);
        Assert.Equal(steps, p.Steps);
        if (steps > 0) Assert.Equal(0.02f, p.SeenDelta);
    }

    [Fact]
    public void Game_time_follows_the_scale_and_real_time_does_not()
    {
        var host = new HeadlessHost(frameTime: 0.1);
        host.Frames(10);
        host.Clock.TimeScale = 0;
        host.Frames(10);
        host.Clock.TimeScale = 0.000001f;
        host.Frames(10);
        // Thirty frames of 0.1 give 3 real seconds. Game time gets 1 second from the first ten,
        // nothing from the next ten and 0.000001 from the last ten.
        Assert.Equal(3.0, host.Clock.RealTime, 9);
        Assert.Equal(1.000001, host.Clock.Time, 9);
        Assert.Equal(0.1, host.Clock.UnscaledDelta, 9);
        Assert.Equal(1e-7, host.Clock.ScaledDelta, 12);
        // A negative scale is clamped to 0. Game time then stands still, so waiting for a game
        // second runs into the real-time limit and throws.
        host.Clock.TimeScale = -3;
        Assert.Equal(0, host.Clock.TimeScale);
        Assert.Throws<TimeoutException>(() => host.GameSeconds(1, maxRealSeconds: 5));
    }

    sealed class Keys : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFrame()
        {
            var i = World.Input;
            Seen.Add($"{(i.KeyDown("Escape") ? "down" : "")}{(i.Key("Escape") ? "held" : "")}{(i.KeyUp("Escape") ? "up" : "")}");
        }
    }

    [Fact]
    public void A_tapped_key_goes_down_for_one_frame_and_up_the_next()
    {
        var host = new HeadlessHost();
        var k = host.Spawn<Keys>();
        // The first frame gives an empty entry, the tap gives "downheld", "up" and an empty one,
        // and the three-frame hold gives "downheld" and two "held" before the last frame sees
        // "up".
        host.Frames(1);
        host.Tap("Escape").Frames(3);
        host.HoldKey("Escape", 3 * Fixture.Frame).Frames(1);
        Assert.Equal(new[] { "", "downheld", "up", "", "downheld", "held", "held", "up" }, k.Seen);
    }

    sealed class Door : Behaviour
    {
        public bool Open;
        protected internal override void OnSceneStart() => StartRoutine(Opening());
        IEnumerator Opening() { yield return Wait.Seconds(2); Open = true; }
    }

    [Fact]
    public void The_host_runs_until_a_condition_and_says_what_did_not_happen()
    {
        var host = new HeadlessHost();
        var door = host.Spawn<Door>("door", new Vector3(1, 0, 0));
        // The door needs two seconds, so one is too few. This overload returns false, while the
        // one with a description throws.
        Assert.False(host.RunUntil(() => door.Open, maxRealSeconds: 1));
        host.RunUntil(() => door.Open, "the door opens");
        // The clock carries on from the first attempt, so the total is about 2 seconds and not 3.
        Assert.InRange(host.Clock.RealTime, 2.0, 2.05);

        // At scale 0 the second door's wait never ends, which forces the timeout whose message is
        // checked.
        host.Clock.TimeScale = 0;
        var shut = host.Spawn<Door>("shut");
        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => shut.Open, "the second door opens", maxRealSeconds: 3));
        Assert.Contains("the second door opens", e.Message);
    }

    /// <summary>
    /// Draws on the sources of change a run can have: random numbers, frame time, held keys, timed
    /// calls and cloning. A difference in any of them ends up in the positions or rotations that
    /// are hashed.
    /// </summary>
    sealed class Wanderer : Behaviour
    {
        public SceneObject? Template;
        protected internal override void OnFrame()
        {
            var r = World.Random;
            Object.Translate(new Vector3(r.Range(-1f, 1f), 0, r.Range(-1f, 1f)) * Time.DeltaTime);
            if (World.Input.Key("Space")) Object.Rotate(new Vector3(0, 90 * Time.DeltaTime, 0));
            // Every 30th frame a clone is made. The sparks have no template of their own, so
            // clones do not breed further clones.
            if (Template != null && Time.FrameCount % 30 == 0) Clone(Template, Object.Position, Object.Rotation);
        }
        protected internal override void OnSceneStart() => CallRepeating(nameof(Hop), 1, 1.5);
        public void Hop() => Object.LocalPosition += Vector3.UnitY * World.Random.Range(0f, 1f);
    }

    static ulong Run(bool holdSpace, int seed = 7)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = seed });
        var spark = new SceneObject("spark");
        spark.Add<Wanderer>();
        host.NewScene(s =>
        {
            for (int i = 0; i < 5; i++) s.Create("w" + i).Add(new Wanderer { Template = i == 0 ? spark : null });
        });
        // The key goes down partway through and is not released, so the objects turn for the rest
        // of the run.
        if (holdSpace) host.At(100, () => host.KeyDown("Space"));
        host.RealSeconds(5);
        return host.SceneHash();
    }

    [Fact]
    public void Two_runs_with_the_same_input_hash_the_same_and_a_different_input_shows()
    {
        Assert.Equal(Run(false), Run(false));
        Assert.Equal(Run(true), Run(true));
        Assert.NotEqual(Run(false), Run(true));
        // Same input but seed 8 instead of 7, which shows that the seed really feeds the random
        // numbers.
        Assert.NotEqual(Run(false), Run(false, seed: 8));
    }
}
